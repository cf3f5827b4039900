/*
 * Checks how AudioClip reads WAV files and hands over their bytes, how AudioSource keeps time
 * without a device, and how Animator blends weights and ends states. The files are written field
 * by field into a temporary folder made for each test, so a single header value can be wrong while
 * the rest holds. The playback and animator tests advance a world by whole frames, and their
 * counts fit 60 frames a second.
 */
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sliderush-wav-" + Guid.NewGuid().ToString("N"));

    public AudioTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A 16-bit mono PCM file, optionally with an extra chunk before the data.</summary>
    private string Wav(string name, int sampleRate, int samples, byte[]? extraChunk = null, int? dataSize = null)
    {
        var path = Path.Combine(_dir, name);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The overall RIFF size is left at zero, so the reader must find its way by the chunks
        // alone.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format 1 is PCM, followed by one channel. With 16-bit mono a sample takes 2 bytes, which
        // gives the byte rate of sampleRate × 2 and the block size of 2 below.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        if (extraChunk != null) w.Write(extraChunk);
        w.Write("data"u8);
        w.Write(dataSize ?? samples * 2);
        w.Write(new byte[samples * 2]);
        return path;
    }

    [Fact]
    public void A_wav_file_gives_its_length_from_the_header()
    {
        // 11025 samples are 22050 bytes; at 44100 bytes a second that is 0.5 s.
        var clip = AudioClip.FromWav(Wav("tap.wav", 22050, 11025));
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.Equal("tap", clip.Name);
        // An odd-sized chunk before the data is skipped with its pad byte.
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        // The chunk declares 3 bytes, and RIFF pads odd chunks to an even length. A reader that
        // skipped only 3 would be one byte off and miss "data". 2000 samples at 8000 a second give
        // 0.25 s.
        Assert.Equal(0.25f, AudioClip.FromWav(Wav("list.wav", 8000, 2000, list)).Length, 5);
    }

    [Fact]
    public void A_clip_hands_the_file_it_was_read_from_to_the_first_device_that_asks()
    {
        var path = Wav("coin.wav", 8000, 4000);
        var clip = AudioClip.FromWav(path);
        var file = clip.TakeFile();
        Assert.Equal(File.ReadAllBytes(path), file);
        // Taken once: a second device reads the file itself.
        Assert.Null(clip.TakeFile());
        // A clip made from a name and a length was read from no file, so it has nothing to hand
        // over.
        Assert.Null(new AudioClip("made", 1f).TakeFile());
    }

    [Fact]
    public void A_missing_file_is_an_error_that_names_it()
    {
        var path = Path.Combine(_dir, "missing.wav");
        var e = Assert.Throws<FileNotFoundException>(() => AudioClip.FromWav(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// Each name also becomes the file's name. In "negative chunk" the size reads as -8, which
    /// cancels the 8 bytes of the chunk's own header, so a reader that simply added it would meet
    /// the same chunk again and again.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not riff", "OggS and some more bytes here"u8.ToArray() },
        { "cut short", "RIFF\0\0\0\0WAVEfmt "u8.ToArray() },
        // A chunk whose size reads as negative must not send the reader backwards for ever.
        { "negative chunk", [.. "RIFF\0\0\0\0WAVEjunk"u8, 0xF8, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0] },
        { "huge chunk", [.. "RIFF\0\0\0\0WAVEjunk"u8, 0xF0, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0] },
        // A byte rate that gives a length, but nothing a device could open.
        { "no channels", Header(channels: 0, sampleRate: 22050) },
        { "no sample rate", Header(channels: 1, sampleRate: 0) },
    };

    private static byte[] Header(short channels, int sampleRate)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF\0\0\0\0WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(sampleRate);
        // Fixed whatever the arguments are, so the 4 data bytes still give a length and only the
        // channels or the sample rate can be the cause of the error.
        w.Write(44100);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(4);
        w.Write(0);
        return m.ToArray();
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_file_is_an_invalid_data_error_that_names_it(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name + ".wav");
        File.WriteAllBytes(path, bytes);
        // Runs on another thread, so the test can stop waiting if the reader does not return.
        var read = Task.Run(() => Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(path)));
        // A guard against a reader that loops for ever, not a wait for anything to happen.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Contains(path, (await read).Message);
    }

    [Fact]
    public void A_source_plays_for_the_length_of_its_clip_without_a_device()
    {
        var world = Kit.NewWorld();
        var source = new GameObject("sfx").AddComponent<AudioSource>();
        source.Clip = new AudioClip("beep", 0.5f);
        source.Play();
        // A clip of 0.5 s lasts 30 frames: after 29 it still plays, and after 31 it has stopped.
        world.RunFrames(29);
        Assert.True(source.IsPlaying);
        world.RunFrames(2);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 120 frames are 2 s, four times the clip's length, so only looping keeps it playing.
        world.RunFrames(120);
        Assert.True(source.IsPlaying);
        // A looping source has no end of its own, so deactivating its object must stop it.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }
}

public class AnimatorTests
{
    [Fact]
    public void A_bool_weight_blends_towards_its_value_and_a_state_end_runs_its_callback_once()
    {
        var world = Kit.NewWorld();
        var animator = new GameObject("model").AddComponent<Engine.Animation.Animator>();
        int ended = 0;
        animator.AddState("Hide", 0.5f, () => ended++);
        animator.SetBool("Fall", true);
        // Five frames bring the weight to 0.5, so a full blend takes about ten. After fifteen it
        // must rest at exactly 1 and not overshoot; the way back ends at exactly 0.
        world.RunFrames(5);
        Assert.Equal(0.5f, animator.GetWeight("Fall"), 3);
        world.RunFrames(10);
        Assert.Equal(1f, animator.GetWeight("Fall"));
        animator.SetBool("Fall", false);
        world.RunFrames(60);
        Assert.Equal(0f, animator.GetWeight("Fall"));

        animator.Play("Hide");
        // The state lasts 0.5 s, or 30 frames: at 29 the callback has not run, and at 34 it has
        // run once.
        world.RunFrames(29);
        Assert.Equal(0, ended);
        world.RunFrames(5);
        Assert.Equal(1, ended);
        Assert.Null(animator.CurrentState);
        // A state must be added before it is played, whereas the "Fall" weight above needed no
        // such step.
        Assert.Throws<ArgumentException>(() => animator.Play("Nope"));
    }
}

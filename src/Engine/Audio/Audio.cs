using Engine.App;
using Engine.Core;

namespace Engine.Audio;

/// <summary>A sound loaded from a WAV file. Its length is read from the file, so silence keeps time.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float lengthSeconds, string? path = null)
    {
        Name = name;
        Length = lengthSeconds;
        Path = path;
    }

    public string Name { get; }
    public string? Path { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    /// <summary>The backend's loaded sound, if any.</summary>
    public object? Handle { get; set; }

    private byte[]? _file;

    /// <summary>
    /// The WAV file's bytes, read when the clip was, for the sound device to load from instead of reading
    /// the file again; the first device to ask takes them (null after that, or for a clip made without them).
    /// </summary>
    public byte[]? TakeFile() => Interlocked.Exchange(ref _file, null);

    /// <summary>Reads a PCM WAV file and its header; a missing or malformed file is an error that names it.</summary>
    public static AudioClip FromWav(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Sound file not found: {path}", path);
        byte[] file = File.ReadAllBytes(path);
        var clip = FromWav(path, file);
        clip._file = file;
        return clip;
    }

    private static AudioClip FromWav(string path, byte[] file)
    {
        using var fs = new MemoryStream(file, writable: false);
        using var br = new BinaryReader(fs);
        try
        {
            if (!Id(br, "RIFF")) throw new InvalidDataException($"Not a WAV file: {path}");
            br.ReadInt32();
            if (!Id(br, "WAVE")) throw new InvalidDataException($"Not a WAV file: {path}");
            int byteRate = 0, channels = -1, sampleRate = -1;
            long dataBytes = -1;
            while (fs.Position + 8 <= fs.Length)
            {
                var id = br.ReadBytes(4);
                // Sizes are unsigned; read as signed, a large one would send the reader backwards for ever.
                long size = br.ReadUInt32();
                long next = fs.Position + size + (size & 1);
                if (id.AsSpan().SequenceEqual("fmt "u8))
                {
                    if (size < 16) break;
                    br.ReadInt16();
                    channels = br.ReadInt16();
                    sampleRate = br.ReadInt32();
                    byteRate = br.ReadInt32();
                }
                else if (id.AsSpan().SequenceEqual("data"u8))
                {
                    // A truncated file plays what it holds.
                    dataBytes = Math.Min(size, fs.Length - fs.Position);
                    break;
                }
                if (next > fs.Length) break;
                fs.Position = next;
            }
            // A player would divide by these or open a device with no channels.
            if (channels == 0) throw new InvalidDataException($"WAV file with 0 channels: {path}");
            if (sampleRate == 0) throw new InvalidDataException($"WAV file with a sample rate of 0: {path}");
            if (byteRate <= 0 || dataBytes < 0) throw new InvalidDataException($"WAV file without format or data: {path}");
            return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), (float)dataBytes / byteRate, path);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"WAV file cut short: {path}");
        }
    }

    private static bool Id(BinaryReader br, string expected)
    {
        var b = br.ReadBytes(4);
        return b.Length == 4 && b[0] == expected[0] && b[1] == expected[1] && b[2] == expected[2] && b[3] == expected[3];
    }
}

/// <summary>Plays clips. Without a sound device the source still keeps time, so "is playing" stays true.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private double _startedAt;
    private bool _playing;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_playing && GameObject.World != null) World.Audio.SetVolume(this, _volume);
        }
    }

    /// <summary>The backend's voice for this source, if any.</summary>
    public object? Voice { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds since the current play started.</summary>
    public float Time => _playing ? (float)(World.Time.RealtimeSinceStartup - _startedAt) : 0f;

    public void Play()
    {
        if (Clip == null) return;
        if (_playing) World.Audio.Stop(this);
        _playing = true;
        _startedAt = World.Time.RealtimeSinceStartup;
        World.Audio.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        World.Audio.Stop(this);
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Called by the audio device every frame: ends a non-looping play when its clip is over.</summary>
    internal void Tick(bool deviceStillPlaying)
    {
        if (!_playing || Loop || Clip == null) return;
        double elapsed = World.Time.RealtimeSinceStartup - _startedAt;
        if (elapsed >= Clip.Length && !deviceStillPlaying) Stop();
    }
}

/// <summary>A sound output. The backend gives a real one where a device exists.</summary>
public interface IAudioDevice
{
    bool Available { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Whether the device is still sounding this source (the silent device says no).</summary>
    bool IsVoicePlaying(AudioSource source);
    /// <summary>Once per frame: end finished plays, feed streams.</summary>
    void Update(World world);
}

/// <summary>Plays nothing but keeps every source's clock, so the game's sound logic runs the same.</summary>
public class SilentAudioDevice : IAudioDevice
{
    // Room for a run of effects at once from the start, so the first busy moment grows nothing.
    private readonly List<AudioSource> _active = new(32);
    private readonly List<AudioSource> _scratch = new(32);

    public virtual bool Available => false;

    public virtual void Play(AudioSource source)
    {
        if (!_active.Contains(source)) _active.Add(source);
    }

    public virtual void Stop(AudioSource source) => _active.Remove(source);

    public virtual void SetVolume(AudioSource source, float volume) { }

    public virtual bool IsVoicePlaying(AudioSource source) => false;

    public virtual void Update(World world)
    {
        _scratch.Clear();
        _scratch.AddRange(_active);
        foreach (var s in _scratch)
        {
            if (s.IsDestroyed) { _active.Remove(s); continue; }
            s.Tick(IsVoicePlaying(s));
        }
    }

    protected IReadOnlyList<AudioSource> ActiveSources => _active;
}

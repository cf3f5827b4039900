/*
 * Checks playback through the raylib audio device, with and without a sound card, and what reaches
 * the log and the process's error output. The playback tests write a WAV file, collect warnings
 * through a replaced log sink, step a world on a manual clock and then assert on the sources. Log
 * sinks are shared state, so a test that replaces them puts the console sink back in a finally
 * block.
 */
using Engine.App;
using Engine.Audio;
using Engine.Core;
using Engine.Raylib.Audio;
using Engine.Timing;

namespace Engine.Raylib.Tests;

/// <summary>
/// This collection does not run in parallel with other tests, which matters because the log sinks
/// and the error output belong to the whole process.
/// </summary>
[Collection(RaylibCollection.NAME)]
public class AudioTests
{
    /// <summary>
    /// Call RestoreLog afterwards, or later tests keep logging into this list. The lock guards
    /// against lines logged from several threads.
    /// </summary>
    private static List<string> CaptureWarnings()
    {
        var warnings = new List<string>();
        Log.SetSinks((level, message) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); });
        return warnings;
    }

    private static void RestoreLog() => Log.SetSinks((l, m) => Console.Error.WriteLine($"[{l}] {m}"));

    private static string WriteWav(float seconds)
    {
        const int RATE = 8000;
        int samples = (int)(RATE * seconds);
        var path = Path.Combine(Directory.CreateTempSubdirectory("raylib-audio-").FullName, "beep.wav");
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size counts all that follows its own field: 36 header bytes plus two per
        // sample. Half a second is 4000 samples, so 8000 data bytes and a size of 8036.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        // The format block describes uncompressed 16-bit mono: two bytes per sample, hence RATE *
        // 2 bytes per second.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(RATE); w.Write(RATE * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / RATE) * 8000));
        return path;
    }

    /// <summary>A half-second clip and a looping one, played for a second of frames.</summary>
    private static (AudioSource once, AudioSource loop, World world) PlayBoth(IAudioDevice device, AudioClip clip)
    {
        // Each frame advances the clock by a sixtieth of a second whatever the real time, so frame
        // counts translate exactly into playing time.
        var world = new World(new ManualClock { AutoStep = 1.0 / 60 }) { Audio = device };
        var once = new GameObject("Once").AddComponent<AudioSource>();
        once.Clip = clip;
        var loop = new GameObject("Loop").AddComponent<AudioSource>();
        loop.Clip = clip;
        loop.Loop = true;
        once.Play();
        loop.Play();
        // Set after Play, so the change reaches a source that has already started.
        loop.Volume = 0.3f;
        return (once, loop, world);
    }

    [Fact]
    public void Without_a_device_it_warns_once_and_keeps_time_like_the_silent_device()
    {
        var warnings = CaptureWarnings();
        try
        {
            // The false result makes the device unavailable even on a machine that has a sound
            // card.
            var device = new RaylibAudioDevice(() => false);
            var (once, loop, world) = PlayBoth(device, new AudioClip("beep", 0.5f, WriteWav(0.5f)));
            Assert.False(device.Available);
            // Twenty frames are a third of a second, still inside the half-second clip.
            world.RunFrames(20);
            Assert.True(once.IsPlaying);
            Assert.False(device.IsVoicePlaying(once));
            // Forty frames in all make two thirds of a second: the single clip has run out and the
            // looping one goes on.
            world.RunFrames(20);
            Assert.False(once.IsPlaying);
            Assert.True(loop.IsPlaying);
            once.Play();
            loop.Stop();
            world.RunFrames(5);
            Assert.Null(once.Voice);
            device.Dispose();
            // Counted after Dispose, so three Play calls, a stop and the shutdown together may log
            // just one warning.
            Assert.Single(warnings);
        }
        finally
        {
            RestoreLog();
        }
    }

    [Fact]
    public void The_real_device_plays_or_falls_back_to_silence_without_errors()
    {
        var warnings = CaptureWarnings();
        try
        {
            var device = new RaylibAudioDevice();
            bool ready = device.Available;
            var (once, loop, world) = PlayBoth(device, AudioClip.FromWav(WriteWav(0.25f)));
            // One second covers the quarter-second clip four times, so only the looping source can
            // still be playing.
            world.RunFrames(60);
            Assert.False(once.IsPlaying);
            Assert.True(loop.IsPlaying);
            loop.Stop();
            Assert.False(device.IsVoicePlaying(loop));
            device.Dispose();
            // No sound card: one warning and nothing else; a sound card: no warning at all.
            Assert.Equal(ready ? 0 : 1, warnings.Count);
        }
        finally
        {
            RestoreLog();
        }
    }

    [Fact]
    public void Opening_the_device_prints_nothing_of_the_sound_library_and_logs_what_it_said()
    {
        var lines = new List<(LogLevel, string)>();
        Log.SetSinks((level, message) => { lock (lines) lines.Add((level, message)); });
        try
        {
            // Whatever reaches the process's error output while the device opens is caught out here.
            var device = NativeErrorOutput.Captured(() => new RaylibAudioDevice(), out string printed);
            // Read before Dispose, so it tells how the opening went.
            bool ready = device.Available;
            device.Dispose();

            Assert.DoesNotContain("ALSA", printed);
            Assert.Equal("", printed.Trim());
            if (!ready) Assert.Contains(lines, l => l.Item1 == LogLevel.Warning && l.Item2.Contains("No sound device"));
            // Passes when no such line was logged; it fixes the level of those lines, not their
            // presence.
            Assert.All(lines.Where(l => l.Item2.StartsWith("Sound library:")), l => Assert.Equal(LogLevel.Info, l.Item1));
        }
        finally
        {
            RestoreLog();
        }
    }

    [Fact]
    public void The_game_s_own_error_lines_while_the_library_s_output_is_caught_still_reach_the_game_s_error_output()
    {
        // Taken before the capture begins, so the thread below writes through the writer the game
        // already had.
        var gameError = Console.Error;
        // A line of the library's (native, to descriptor 2) and one of the game's (another thread's log line) at the same moment.
        int result = NativeErrorOutput.Captured(() =>
        {
            var write = new Thread(() => gameError.WriteLine("game line while the device opens"));
            write.Start();
            // Waiting here makes sure the game's line is written while the capture is still
            // active.
            write.Join();
            var bytes = "library line\n"u8.ToArray();
            return (int)Libc.write(2, bytes, (nint)bytes.Length);
        }, out string printed);

        // "library line" and its newline are 13 bytes, so the native write was complete and
        // Captured passed its result through.
        Assert.Equal(13, result);
        Assert.Contains("library line", printed);
        // The game's writer holds a descriptor of its own, so the capture does not take its line.
        Assert.DoesNotContain("game line", printed);
    }

    private static class Libc
    {
        /// <summary>
        /// Writes straight to a descriptor, bypassing Console, as a native library would. The count
        /// and result are pointer-sized, as in the C function.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc")]
        public static extern nint write(int fd, byte[] buffer, nint count);
    }
}

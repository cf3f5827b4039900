/*
 * Renders a fixed table of sounds one at a time: each entry's delegate builds a SampleBuffer,
 * Wav.Write saves it as a file, and a summary line is printed. Without an argument, the output
 * folder is found by walking up to the solution file. Existing files of the same name are
 * overwritten.
 */
using SoundGen;

// Synthesises the game's sound effects and music into the game's sounds folder (or the folder given).
// The output is the same on every run, so the committed files can always be made again.
string outDir = args.Length > 0 ? args[0] : FindSoundsDir();
Directory.CreateDirectory(outDir);

var files = new (string Name, Func<SampleBuffer> Make)[]
{
    ("sfx_tap.wav", Effects.Tap),
    ("sfx_coin.wav", Effects.Coin),
    ("sfx_speedup.wav", Effects.SpeedUp),
    ("sfx_obstacle.wav", Effects.Obstacle),
    ("sfx_lose.wav", Effects.Lose),
    ("sfx_win.wav", Effects.Win),
    ("sfx_go.wav", Effects.Go),
    ("bgm_gameplay.wav", Music.Gameplay),
};

foreach (var (name, make) in files)
{
    var buffer = make();
    string path = Path.Combine(outDir, name);
    Wav.Write(path, buffer);
    // Peak is relative to full scale 1.0, so 0.5 prints as -6.0; a silent buffer gives negative
    // infinity.
    Console.WriteLine($"{name,-18} {buffer.Length / (double)buffer.SampleRate,6:0.000} s  {buffer.SampleRate} Hz  peak {20 * Math.Log10(buffer.Peak()):0.0} dBFS");
}
return 0;

static string FindSoundsDir()
{
    // The working directory and its ancestors are tried before the program's own folder.
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "SlideRush.sln")))
                return Path.Combine(dir.FullName, "src", "SlideRush", "assets", "sounds");
        }
    }
    throw new DirectoryNotFoundException("Run inside the SlideRush repository, or pass the output folder.");
}

static class Wav
{
    /// <summary>Writes mono 16-bit PCM.</summary>
    public static void Write(string path, SampleBuffer buffer)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = buffer.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(buffer.SampleRate);
        w.Write(buffer.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping first keeps the cast in range: 1.2 becomes 32767, not a wrapped negative.
        foreach (var s in buffer.Samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1, 1) * 32767));
    }
}

/*
 * Starts the game with a damaged or missing app_configs.txt and checks that it still runs its
 * frames while the ad platform stays unset. Assets copies the shipped assets into a temporary
 * folder and lets the test case change that one text on the way. The launcher is then pointed at
 * the copy, and the log file it writes is searched for the reason.
 */
using Kelvane.GameOps;

/// <summary>A broken or missing configuration text stops the services, never the game.</summary>
public sealed class BadConfigurationRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-badconfig-").FullName;
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        LaunchOptions.Current = new LaunchOptions();
        RunReport.Current = new RunReport();
        // A --log run keeps the game's log on for the rest of the process; later tests expect it off.
        GameFlow.KeepLogging = false;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Returns the path of the copied assets. The function gets the real configuration text and
    /// returns the text to write, or null to leave the file out.
    /// </summary>
    private string Assets(Func<string, string?> configs)
    {
        string from = Path.Combine(AppContext.BaseDirectory, "assets");
        string to = Path.Combine(_dir, "assets");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            if (Path.GetFileName(file) != "app_configs.txt") File.Copy(file, dest);
            else if (configs(File.ReadAllText(file)) is string text) File.WriteAllText(dest, text);
        }
        return to;
    }

    /// <summary>
    /// The replacements must match the shipped text exactly. If that text changes, Replace does
    /// nothing, the configuration stays valid and the case fails for want of its log line.
    /// </summary>
    public static TheoryData<string, Func<string, string?>, string[]> Breakages() => new()
    {
        { "missing file", _ => null, ["App services stopped starting:", "app_configs.txt"] },
        { "missing key", t => t.Replace("interstitial_interval = 60", ""), ["App services stopped starting:", "\"interstitial_interval\""] },
        { "syntax error", t => t.Replace("[Ad]", "[Ad"), ["Parse configs failed at line", "Expect ']'!"] },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void The_game_still_plays_and_the_log_says_why_in_one_line(string name, Func<string, string?> configs, string[] logged)
    {
        string assets = Assets(configs);
        string data = Path.Combine(_dir, "data");
        int code = Launcher.Run($"--headless --frames 120 --log --data-dir {data}".Split(' '), new LaunchEnvironment
        {
            Out = TextWriter.Null,
            Error = _err,
            GetEnv = _ => null,
            AssetsDir = assets,
            NetworkProbe = () => true,
        });
        Assert.True(code == 0, $"{name}: {_err}");
        string log = File.ReadAllText(Path.Combine(data, DataFolder.LOG_FILE));
        // All fragments have to stand on the same line, and only one such line may exist, so a
        // message repeated every frame fails too.
        var lines = log.Split('\n').Where(l => logged.All(l.Contains)).ToList();
        Assert.True(lines.Count == 1, $"{name}: {log}");
        var hub = KelvaneApp.Instance!;
        Assert.Null(hub.AdPlatform);
        Assert.True(hub.World.Time.FrameCount >= 120);
    }
}

/// <summary>
/// Checks how a command line turns into LaunchOptions or a usage error. Parsing is tested on its
/// own through CommandLine.Parse, while exit codes and output come from Launcher.Run with string
/// writers in place of the console. The tables of good and bad lines together mark the accepted
/// range of each option, and the last theory shows how the frame limit follows from the options
/// given.
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// The expected options list only what differs from the defaults, so a line that also changed
    /// some other option would fail the comparison.
    /// </summary>
    public static TheoryData<string, LaunchOptions> GoodLines => new()
    {
        { "", new LaunchOptions() },
        { "--headless --frames 600", new LaunchOptions { Headless = true, Frames = 600 } },
        { "--frames 0", new LaunchOptions { Frames = 0 } },
        { "--seed -7 --level 3 --autoplay", new LaunchOptions { Seed = -7, Level = 3, Autoplay = true } },
        { "--seed 2147483647", new LaunchOptions { Seed = int.MaxValue } },
        { "--level 7", new LaunchOptions { Level = 7 } },
        { "--data-dir /tmp/a --log", new LaunchOptions { DataDir = "/tmp/a", Log = true } },
        { "--screenshot shot.png", new LaunchOptions { Screenshot = "shot.png" } },
        { "--at-frame 30 --screenshot s.png --frames 30", new LaunchOptions { Screenshot = "s.png", AtFrame = 30, Frames = 30 } },
        { "--report r.json --headless", new LaunchOptions { Report = "r.json", Headless = true } },
        { "--analytics-summary --data-dir /tmp/a", new LaunchOptions { AnalyticsSummary = true, DataDir = "/tmp/a" } },
        { "--ad-network fill=0.7,latency=1.5,show_fail=0.1,paid=late", new LaunchOptions { AdNetwork = "fill=0.7,latency=1.5,show_fail=0.1,paid=late" } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_give_their_options(string line, LaunchOptions expected)
    {
        var parsed = CommandLine.Parse(Split(line));
        Assert.Null(parsed.Error);
        // Compares two separate instances, so LaunchOptions must keep equality by value.
        Assert.Equal(expected, parsed.Options);
    }

    /// <summary>
    /// Numbers must be plain digits in range: a plus sign, a fraction or a value too big for an int
    /// is refused. Options that depend on each other are checked as well. A screenshot at frame 120
    /// cannot happen in a run of 60 frames, while frame 30 of 30 is accepted among the good lines.
    /// </summary>
    [Theory]
    [InlineData("--fast")]
    [InlineData("play")]
    [InlineData("--frames")]
    [InlineData("--frames abc")]
    [InlineData("--frames -1")]
    [InlineData("--frames 1.5")]
    [InlineData("--frames 99999999999")]
    [InlineData("--frames +5")]
    [InlineData("--seed x")]
    [InlineData("--level 0")]
    [InlineData("--at-frame 10")]
    [InlineData("--screenshot s.png --at-frame 0")]
    [InlineData("--screenshot s.png --headless")]
    [InlineData("--screenshot s.png --at-frame 120 --frames 60")]
    [InlineData("--data-dir --log")]
    [InlineData("--report")]
    [InlineData("--frames 5 --frames 6")]
    [InlineData("--ad-network")]
    [InlineData("--ad-network fill=2")]
    [InlineData("--ad-network speed=3")]
    public void Bad_command_lines_exit_with_usage_on_stderr(string line)
    {
        Assert.True(CommandLine.Parse(Split(line)).IsError);

        var (code, stdout, stderr) = Launch(Split(line));
        Assert.Equal(CommandLine.EXIT_USAGE, code);
        Assert.Contains("Usage: SlideRush", stderr);
        // Errors leave stdout empty, so a script that reads it does not take the usage text for a
        // result.
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The last level is 7, so 8 is the first value refused at the top. The message has to name the
    /// range as well as print the usage.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 5 --level 8")]
    [InlineData("--headless --frames 5 --level 999")]
    [InlineData("--level 2147483647")]
    public void A_level_beyond_the_last_one_exits_with_usage_on_stderr(string line)
    {
        string dir = Directory.CreateTempSubdirectory("sliderush-cl-").FullName;
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Launcher.Run(Split(line + " --data-dir " + dir), new LaunchEnvironment { Out = stdout, Error = stderr, GetEnv = _ => null });
            Assert.Equal(CommandLine.EXIT_USAGE, code);
            Assert.Contains("--level needs a level from 1 to 7", stderr.ToString());
            Assert.Contains("Usage: SlideRush", stderr.ToString());
            // The run is refused before a save file is created, so a mistyped level leaves no
            // trace in the player's data.
            Assert.False(File.Exists(Path.Combine(dir, DataFolder.PREFERENCES_FILE)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Help wins over an unknown option on the same line, and its text goes to stdout because it
    /// was asked for.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--headless --help --bogus")]
    public void Help_prints_usage_to_stdout_and_exits_0(string line)
    {
        var (code, stdout, stderr) = Launch(Split(line));
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// An explicit --frames sets the limit. Without it a screenshot run ends at the frame of the
    /// shot, so --at-frame 5 gives 5, and a headless run ends at its cap. An interactive run gets
    /// null, meaning no limit.
    /// </summary>
    [Theory]
    [InlineData("--headless", LaunchOptions.HEADLESS_FRAME_CAP)]
    [InlineData("--headless --frames 10", 10)]
    [InlineData("--screenshot s.png", LaunchOptions.DEFAULT_AT_FRAME)]
    [InlineData("--screenshot s.png --at-frame 5", 5)]
    [InlineData("--screenshot s.png --at-frame 5 --frames 50", 50)]
    [InlineData("", null)]
    public void Every_run_but_an_interactive_one_has_a_frame_limit(string line, int? limit)
    {
        Assert.Equal(limit, CommandLine.Parse(Split(line)).Options!.FrameLimit);
    }

    /// <summary>
    /// Dropping empty entries turns an empty line into no arguments at all. A plain split would
    /// give one empty argument.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static (int, string, string) Launch(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Launcher.Run(args, new LaunchEnvironment { Out = stdout, Error = stderr });
        return (code, stdout.ToString(), stderr.ToString());
    }
}

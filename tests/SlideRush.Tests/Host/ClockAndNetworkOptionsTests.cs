/*
 * Covers the options that set the wall clock, the time zone and the network state of a run. Some
 * tests only parse a line; the others launch a short headless game through Run and then read the
 * world from KelvaneApp.Instance, which can still be reached after the launcher returns. Dispose
 * resets the static options and report so that the next test starts from defaults.
 */
using Kelvane.GameOps;

public sealed class ClockAndNetworkOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-clock-").FullName;
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        LaunchOptions.Current = new LaunchOptions();
        RunReport.Current = new RunReport();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The result is in UTC: 09:00 at +02:00 becomes 07:00, a time without a zone is read as UTC
    /// already, and a date alone means midnight.
    /// </summary>
    [Theory]
    [InlineData("--clock-start 2027-03-01T09:00:00Z", "2027-03-01T09:00:00+00:00")]
    [InlineData("--clock-start 2027-03-01T09:00:00+02:00", "2027-03-01T07:00:00+00:00")]
    [InlineData("--clock-start 2027-03-01T09:00:00", "2027-03-01T09:00:00+00:00")]
    [InlineData("--clock-start 2027-03-01T09:00:00.250Z", "2027-03-01T09:00:00.25+00:00")]
    [InlineData("--clock-start 2027-03-01", "2027-03-01T00:00:00+00:00")]
    public void A_clock_start_is_an_iso_time_taken_as_utc_when_it_names_no_zone(string option, string expected)
    {
        var parsed = CommandLine.Parse(("--headless " + option).Split(' '));
        Assert.False(parsed.IsError, parsed.Error);
        Assert.Equal(DateTimeOffset.Parse(expected), parsed.Options!.ClockStart);
        // DateTimeOffset equality compares only the instant, so the offset needs its own check to
        // prove that the value was converted to UTC.
        Assert.Equal(TimeSpan.Zero, parsed.Options.ClockStart!.Value.Offset);
    }

    /// <summary>
    /// The dates include one in the wrong format and one that does not exist, 30 February. A valid
    /// clock start is refused too when --headless is missing, and a switch may not be given twice.
    /// </summary>
    [Theory]
    [InlineData("--headless --clock-start 03/01/2027")]
    [InlineData("--headless --clock-start 2027-02-30T09:00:00Z")]
    [InlineData("--headless --clock-start tomorrow")]
    [InlineData("--headless --clock-start")]
    [InlineData("--clock-start 2027-03-01T09:00:00Z")]
    [InlineData("--timezone Mars/Olympus")]
    [InlineData("--timezone")]
    [InlineData("--offline --offline")]
    public void A_bad_clock_zone_or_network_option_is_a_usage_error(string line)
    {
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.True(parsed.IsError, line);
        // The same line goes through the launcher as well, to show that the parse error becomes
        // the usage exit code and text.
        int code = Launcher.Run(line.Split(' '), new LaunchEnvironment { Error = _err, Out = TextWriter.Null, GetEnv = _ => null });
        Assert.Equal(CommandLine.EXIT_USAGE, code);
        Assert.Contains("Usage: SlideRush", _err.ToString());
    }

    [Fact]
    public void A_headless_run_starts_its_wall_clock_and_local_date_where_it_is_told()
    {
        int code = Run("--headless --frames 3 --clock-start 2027-03-01T23:30:00Z --timezone Asia/Tokyo --offline");
        Assert.True(code == 0, _err.ToString());
        var world = KelvaneApp.Instance!.World;
        // The zone moves only the local date. Unix time stays at the given instant, 23:30 UTC on
        // the 1st, which is 08:30 on the 2nd in Tokyo.
        Assert.Equal(new DateTimeOffset(2027, 3, 1, 23, 30, 0, TimeSpan.Zero).ToUnixTimeSeconds(), world.Time.UnixTimeSeconds);
        // Tokyo is nine hours ahead: already the 2nd there.
        Assert.Equal(2, world.Time.LocalNow.Day);
        Assert.False(world.Application.InternetReachable);
    }

    /// <summary>
    /// The probe stands in for the system's network check, so both answers can be tested whatever
    /// the machine's real connection.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_offline_the_network_state_is_the_system_one(bool up)
    {
        int code = Run("--headless --frames 1", probe: () => up);
        Assert.True(code == 0, _err.ToString());
        Assert.Equal(up, KelvaneApp.Instance!.World.Application.InternetReachable);
    }

    [Fact]
    public void Offline_wins_over_a_network_that_is_up()
    {
        Assert.Equal(0, Run("--headless --frames 1 --offline", probe: () => true));
        Assert.False(KelvaneApp.Instance!.World.Application.InternetReachable);
    }

    [Fact]
    public void A_headless_run_without_a_zone_reads_its_local_date_in_utc()
    {
        Assert.Equal(0, Run("--headless --frames 1 --clock-start 2027-03-01T23:30:00Z"));
        // Without --timezone a headless run uses UTC and not the machine's zone, which keeps local
        // dates the same wherever it runs.
        Assert.Equal(TimeZoneInfo.Utc, KelvaneApp.Instance!.World.Time.TimeZone);
    }

    /// <summary>
    /// Adds the test's own data folder and splits on single spaces, so neither the line nor the
    /// path may contain extra ones. Without a probe, NetworkProbe is left null.
    /// </summary>
    private int Run(string line, Func<bool>? probe = null) =>
        Launcher.Run($"{line} --data-dir {_dir}".Split(' '), new LaunchEnvironment
        {
            Out = TextWriter.Null,
            Error = _err,
            GetEnv = _ => null,
            NetworkProbe = probe,
        });
}

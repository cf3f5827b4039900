/*
 * Runs the whole game headless through Launcher.Run and checks the analytics files it leaves in a
 * temporary data folder. Launch sets the wall clock for a run, ReadFiles gathers the records of
 * the day files, and the JSON report and the summary table are compared with those records. Runs
 * that share a data folder build on each other: the stored preferences carry the first open date
 * and the session count from one launch to the next. Dispose restores the static options and
 * report and removes the folder.
 */
using System.Text.Json.Nodes;
using LocalAnalytics;

public sealed class AnalyticsRunTests : IDisposable
{
    private const long DAY_0 = 1_803_114_000; // 2027-02-20 09:00 UTC
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-analytics-run-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        // These two are static and outlive the test, so they are replaced with fresh ones to keep
        // this run's options and counts out of later tests.
        LaunchOptions.Current = new LaunchOptions();
        RunReport.Current = new RunReport();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Splits on spaces, so paths put into the line must not contain any. Without a start time the
    /// run begins at DAY_0. Output from repeated launches in one test piles up in the same two
    /// writers.
    /// </summary>
    private int Launch(string line, double? startUnix = null) =>
        Launcher.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), new LaunchEnvironment
        {
            Out = _out,
            Error = _err,
            GetEnv = _ => null,
            StartUnixSeconds = startUnix ?? DAY_0,
        });

    private List<AnalyticsRecord> ReadFiles() =>
        AnalyticsFiles.DayFiles(_dir).SelectMany(d => AnalyticsFiles.Read(d.Path).Records).ToList();

    [Fact]
    public void Runs_on_three_days_report_their_retained_days_and_the_third_session_a_loyal_user_and_each_report_matches_its_lines()
    {
        string report = Path.Combine(_dir, "r.json");
        // Counts the records read after earlier runs. The files only grow here, so skipping this
        // many leaves what the latest run added.
        var seen = 0;
        for (int day = 0; day < 3; day++)
        {
            // A day has 86,400 seconds, so the three runs start at 09:00 UTC on three consecutive
            // dates and write three day files.
            int code = Launch($"--headless --autoplay --frames 900 --seed 1 --data-dir {_dir} --report {report}", DAY_0 + day * 86_400);
            Assert.True(code == 0, _err.ToString());

            var all = ReadFiles();
            var added = all.Skip(seen).ToList();
            seen = all.Count;
            var analytics = JsonNode.Parse(File.ReadAllText(report))!["analytics"]!;

            // The report covers one run while the files cover all three, so it is compared with
            // the added records only.
            var events = added.Where(r => r.Kind == RecordKind.Event).GroupBy(r => r.Name).ToDictionary(g => g.Key, g => g.Count());
            Assert.Equal(events, analytics["events"]!.AsObject().ToDictionary(kv => kv.Key, kv => (int)kv.Value!));
            var properties = added.Where(r => r.Kind == RecordKind.UserProperty).ToList();
            Assert.Equal(properties.Count, (int)analytics["user_properties_set"]!);
            // A property may be set more than once in a run. The report keeps one value per name,
            // and it must be the last one written.
            Assert.Equal(properties.GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.Last().Value),
                analytics["user_properties"]!.AsObject().ToDictionary(kv => kv.Key, kv => (string?)kv.Value));
            Assert.Empty(analytics["dropped"]!.AsObject());

            var names = properties.Select(p => p.Name).ToList();
            Assert.Contains("LimitedAdTracking", names);
            // The first run sets exactly these four properties in this order, with no
            // RetainedDays. Later runs report the days since the first open: 1, then 2.
            if (day == 0) Assert.Equal(new[] { "Device", "LimitedAdTracking", "JoinDate", "Version" }, names);
            else Assert.Equal(day.ToString(), properties.Single(p => p.Name == "RetainedDays").Value);
            // The third launch is the third session, and only that one logs LoyalUsers.
            Assert.Equal(day == 2, events.ContainsKey("LoyalUsers"));
        }

        var store = Preferences.Open(Path.Combine(_dir, DataFolder.PREFERENCES_FILE));
        // The first open date is still that of the first run, so later launches did not overwrite
        // it.
        Assert.Equal(DAY_0.ToString(), store.GetString(Kelvane.GameOps.AnalyticsManager.KEY_FIRST_OPEN_DATE));
        Assert.Equal(3, store.GetInt(Kelvane.GameOps.AnalyticsManager.KEY_SESSION_COUNT));
        Assert.Equal(1, store.GetInt("retained_user_day_1"));
        Assert.Equal(2, store.GetInt(Kelvane.GameOps.AnalyticsManager.KEY_USER_PROPERTY_RETAINEDDAYS));
        Assert.Equal(new[] { "2027-02-20", "2027-02-21", "2027-02-22" }, AnalyticsFiles.DayFiles(_dir).Select(d => d.Day.ToString("yyyy-MM-dd")));

        Assert.Equal(0, Launch($"--analytics-summary --data-dir {_dir}"));
        string table = _out.ToString();
        foreach (var day in new[] { "2027-02-20", "2027-02-21", "2027-02-22" }) Assert.Contains(day, table);
        Assert.Contains("LoyalUsers", table);
        Assert.Contains("Every line was read.", table);
    }

    [Fact]
    public void The_summary_says_when_there_are_no_files()
    {
        Assert.Equal(0, Launch($"--analytics-summary --data-dir {_dir}"));
        Assert.Contains("No analytics files in", _out.ToString());
        // Asking for a summary must not create the folder it looks for.
        Assert.False(Directory.Exists(Path.Combine(_dir, "analytics")));
    }

    [Fact]
    public void The_summary_skips_and_counts_what_it_cannot_read_and_sums_the_fullscreen_revenue()
    {
        Directory.CreateDirectory(AnalyticsFiles.FolderIn(_dir));
        var t = new DateTime(2027, 2, 20, 9, 0, 0, DateTimeKind.Utc);
        // Builds a line with the game's own formatter, so the good lines in the file have the real
        // format.
        string Line(string name, params Parameter[] ps) =>
            System.Text.Encoding.UTF8.GetString(AnalyticsLineFormat.ToBytes(new AnalyticsRecord(t, RecordKind.Event, name, ps, null)));
        string impression = Line("bi_ad_impression", new Parameter("ad_format", "interstitial"), new Parameter("ad_number", 1L));
        string value = Line("bi_ad_value", new Parameter("ad_format", "interstitial"), new Parameter("est_value_usd", 0.0025));
        string rewarded = Line("bi_ad_impression", new Parameter("ad_format", "rewarded"));
        // Seven lines are written. The empty one, the garbage and the cut-off last one make the
        // three skipped lines, leaving two interstitial impressions, one value of 0.0025 and one
        // rewarded impression with no value.
        File.WriteAllText(AnalyticsFiles.PathFor(_dir, t), string.Join("\n", impression, "", "\u0000\u0001garbage", value, impression, rewarded, "{\"time\":") );
        // An empty day file still gets its own entry, with 0 events.
        File.WriteAllText(Path.Combine(AnalyticsFiles.FolderIn(_dir), "2027-02-21.jsonl"), "");
        // The name is not a date, so this file is left out entirely and does not add to the
        // skipped lines.
        File.WriteAllText(Path.Combine(AnalyticsFiles.FolderIn(_dir), "notes.jsonl"), "not a day file");

        Assert.Equal(0, Launch($"--analytics-summary --data-dir {_dir}"));
        string table = _out.ToString();
        Assert.Contains("3 line(s) could not be read and were skipped.", table);
        Assert.Matches(@"interstitial\s+2\s+0\.002500", table);
        Assert.Matches(@"rewarded\s+1\s+0\.000000", table);
        Assert.Contains("2027-02-21 (UTC): 0 event(s)", table);
        Assert.DoesNotContain("notes", table);
    }

    [Fact]
    public void An_unwritable_data_folder_leaves_analytics_off_and_the_game_playing()
    {
        // A plain file under the folder's name makes it impossible to create the folder.
        File.WriteAllText(Path.Combine(_dir, "analytics"), "a file where the folder belongs");
        string report = Path.Combine(_dir, "r.json");
        int code = Launch($"--headless --autoplay --frames 600 --seed 1 --data-dir {_dir} --report {report}");
        Assert.True(code == 0, _err.ToString());
        var analytics = JsonNode.Parse(File.ReadAllText(report))!["analytics"]!;
        Assert.True((bool)analytics["switched_off"]!);
        Assert.Equal(0, (int)analytics["events_written"]!);
        // The notice must appear on exactly one line, not once for each event that could not be
        // written.
        Assert.Single(_err.ToString().Split('\n'), l => l.Contains("Analytics is switched off"));
    }
}

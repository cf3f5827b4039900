/*
 * Follows records from the client's calls to the day files and back, and checks what happens when
 * the queue is full or the folder cannot be written. Logging only queues a record, so tests flush,
 * directly or through ReadAll, before they look at files or counters. Tests that count warnings
 * replace the process-wide log sinks and restore them at the end. The last two cover the
 * availability check, which runs on game time.
 */
using Engine.App;

namespace LocalAnalytics.Tests;

public class WriterTests
{
    /// <summary>
    /// The clock starts at 23:59:00, so the 120 s step leads to 00:01:00 and the last two records
    /// go to a second file. Reading both files in order of day must give the order of the calls.
    /// </summary>
    [Fact]
    public void Accepted_calls_are_lines_in_the_file_of_their_utc_day_with_typed_parameters()
    {
        using var f = new ClientFixture();
        f.Client.LogEvent("bi_ad_value", new Parameter("ad_number", 3L), new Parameter("estimated_value", 0.002), new Parameter("currency", "USD"));
        f.Client.SetUserProperty("RetainedDays", "2");
        f.Clock.Advance(120); // past midnight UTC
        f.Client.LogEvent("next_day");
        // Clearing a property is itself a record, whose value reads back as null.
        f.Client.SetUserProperty("Cleared", null);

        var (records, skipped) = f.ReadAll();
        Assert.Equal(0, skipped);
        Assert.Equal(new[] { "2027-03-01", "2027-03-02" }, AnalyticsFiles.DayFiles(f.DataFolder).Select(d => d.Day.ToString("yyyy-MM-dd")));
        Assert.Equal(new[] { "bi_ad_value", "RetainedDays", "next_day", "Cleared" }, records.Select(r => r.Name));
        var value = records[0];
        Assert.Equal(ClientFixture.START, value.Time);
        Assert.Equal((ParameterKind.Long, 3L), (value.Find("ad_number")!.Value.Kind, value.Find("ad_number")!.Value.LongValue));
        Assert.Equal((ParameterKind.Double, 0.002), (value.Find("estimated_value")!.Value.Kind, value.Find("estimated_value")!.Value.DoubleValue));
        Assert.Equal("USD", value.Find("currency")!.Value.TextValue);
        Assert.Equal((RecordKind.UserProperty, "2"), (records[1].Kind, records[1].Value));
        Assert.Null(records[3].Value);
        Assert.Equal(2, f.Client.Stats.EventsWritten);
        // User properties are not counted among the events, though they share the files with them.
        Assert.Equal(new Dictionary<string, int> { ["bi_ad_value"] = 1, ["next_day"] = 1 }, f.Client.Stats.Events);
    }

    /// <summary>
    /// A whole double such as 2.0 could come back as a long if it were written as a bare 2, and
    /// JSON has no number for NaN or infinity. The kind must therefore survive the round trip, not
    /// only the value.
    /// </summary>
    [Fact]
    public void A_whole_double_and_a_non_finite_one_read_back_as_doubles()
    {
        using var f = new ClientFixture();
        f.Client.LogEvent("e", new Parameter("whole", 2.0), new Parameter("nan", double.NaN), new Parameter("inf", double.PositiveInfinity));
        var r = f.ReadAll().Records.Single();
        Assert.All(r.Parameters, p => Assert.Equal(ParameterKind.Double, p.Kind));
        Assert.True(double.IsNaN(r.Find("nan")!.Value.DoubleValue));
        Assert.Equal(double.PositiveInfinity, r.Find("inf")!.Value.DoubleValue);
    }

    [Fact]
    public void Readers_skip_torn_empty_and_garbage_lines_and_the_writer_starts_a_fresh_line_after_a_torn_one()
    {
        using var f = new ClientFixture();
        // The file is prepared under the name of the client's current day, so the client appends
        // to it instead of starting a new one.
        string path = AnalyticsFiles.PathFor(f.DataFolder, ClientFixture.START);
        var good = System.Text.Encoding.UTF8.GetString(AnalyticsLineFormat.ToBytes(new AnalyticsRecord(ClientFixture.START, RecordKind.Event, "earlier", null, null)));
        // Six lines: a good one, an empty one, three that are no records, and the first 20
        // characters of a record without a line end. All but the first are skipped, which gives
        // the 5 below. If the writer did not begin a new line, its record would be joined to the
        // torn piece and lost too.
        File.WriteAllText(path, good + "\n\nnot json\n{\"time\":1}\n[]\n" + good[..20]);

        f.Client.LogEvent("after_restart");
        var (records, skipped) = f.ReadAll();

        Assert.Equal(new[] { "earlier", "after_restart" }, records.Select(r => r.Name));
        Assert.Equal(5, skipped);
    }

    [Fact]
    public void Two_threads_logging_at_once_lose_nothing_and_tear_nothing()
    {
        // The queue has room for far more than the 10,000 events logged here, so no record can be
        // dropped for lack of space.
        using var f = new ClientFixture(new AnalyticsSettings { QueueCapacity = 100_000 });
        const int PER_THREAD = 5000;
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PER_THREAD; i++) f.Client.LogEvent($"thread_{t}", new Parameter("i", i));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var (records, skipped) = f.ReadAll();
        Assert.Equal(0, skipped);
        // Each thread's records are checked on their own: they must keep their order, while the
        // way the two threads mix is left open.
        foreach (var name in new[] { "thread_0", "thread_1" })
            Assert.Equal(Enumerable.Range(0, PER_THREAD).Select(i => (long)i), records.Where(r => r.Name == name).Select(r => r.Find("i")!.Value.LongValue));
    }

    /// <summary>
    /// How many of the 2000 events find room depends on how fast the writer is, so only the sum of
    /// written and dropped ones is fixed. When nothing was dropped the reason has no entry, hence
    /// the default of zero.
    /// </summary>
    [Fact]
    public void A_full_queue_drops_and_counts_instead_of_waiting()
    {
        using var f = new ClientFixture(new AnalyticsSettings { QueueCapacity = 1 });
        for (int i = 0; i < 2000; i++) f.Client.LogEvent("burst");
        var (records, _) = f.ReadAll();
        int dropped = f.Client.Stats.Dropped.GetValueOrDefault(DropReasons.QUEUE_FULL);
        Assert.Equal(2000, records.Count + dropped);
        Assert.Equal(records.Count, f.Client.Stats.EventsWritten);
    }

    [Fact]
    public void An_unwritable_data_folder_switches_analytics_off_with_one_warning()
    {
        string file = Path.GetTempFileName(); // a file where the folder should be
        var warnings = new List<string>();
        var sinks = Log.Sinks.ToArray();
        Log.SetSinks((level, message) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); });
        try
        {
            var world = new Engine.Core.World();
            using var client = new AnalyticsClient(world, new AnalyticsSettings { DataFolder = file });
            client.LogEvent("lost");
            client.SetUserProperty("Lost", "v");
            Assert.True(client.IsOff);
            // Flush still reports success when analytics is off, so callers need no special case
            // for it.
            Assert.True(client.Flush());
            Assert.Equal(2, client.Stats.Dropped[DropReasons.WRITER_OFF]);
            Assert.Single(warnings, w => w.StartsWith("Analytics is switched off"));
        }
        finally
        {
            Log.SetSinks(sinks);
            File.Delete(file);
        }
    }

    /// <summary>
    /// Here the client starts normally, and the failure shows only when the first record is to be
    /// written.
    /// </summary>
    [Fact]
    public void A_folder_that_stops_being_writable_switches_analytics_off_once_and_later_calls_are_dropped()
    {
        var warnings = new List<string>();
        var sinks = Log.Sinks.ToArray();
        Log.SetSinks((level, message) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); });
        try
        {
            using var f = new ClientFixture();
            // This deletion is not recursive, so it relies on the folder being empty; it has to
            // come before the first event.
            Directory.Delete(AnalyticsFiles.FolderIn(f.DataFolder));
            File.WriteAllText(AnalyticsFiles.FolderIn(f.DataFolder), "a file where the folder belongs");

            f.Client.LogEvent("first");
            // Waits until the writer has tried the first record, so the calls below meet a client
            // that is already off.
            Assert.True(f.Client.Flush());
            f.Client.LogEvent("second");
            f.Client.SetUserProperty("Later", "v");

            Assert.True(f.Client.IsOff);
            // The first event counts too: it was accepted into the queue but never written. With
            // the two later calls that makes three.
            Assert.Equal(3, f.Client.Stats.Dropped[DropReasons.WRITER_OFF]);
            Assert.Equal(0, f.Client.Stats.EventsWritten);
            Assert.Single(warnings, w => w.StartsWith("Analytics is switched off"));
        }
        finally { Log.SetSinks(sinks); }
    }

    /// <summary>
    /// A delay of 0.5 s is 30 frames, so the task is open after 29 and done after 31, which leaves
    /// a frame of slack for rounding. Asking again while the check runs returns the same task.
    /// </summary>
    [Fact]
    public void The_availability_check_answers_after_its_delay_of_game_time_on_the_main_thread()
    {
        using var f = new ClientFixture(new AnalyticsSettings { AvailabilityDelaySeconds = 0.5 }, onDisk: false);
        DependencyStatus? status = null;
        int? thread = null;
        var task = f.Client.CheckAndFixDependenciesAsync();
        task.ContinueWithOnMainThread(f.World, t =>
        {
            status = t.Result;
            thread = Environment.CurrentManagedThreadId;
        });
        Assert.Same(task, f.Client.CheckAndFixDependenciesAsync());

        f.World.RunFrames(29);
        Assert.False(task.IsCompleted);
        f.World.RunFrames(2);
        Assert.True(task.IsCompleted);
        // The continuation is handed to the world's main thread, so it may need further frames
        // after the task itself is complete.
        Assert.True(f.World.RunUntil(() => status != null, maxFrames: 600));
        Assert.Equal(DependencyStatus.Available, status);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public async Task The_check_can_be_set_to_answer_unavailable()
    {
        using var f = new ClientFixture(new AnalyticsSettings { AvailabilityDelaySeconds = 0, Unavailable = true }, onDisk: false);
        var task = f.Client.CheckAndFixDependenciesAsync();
        // Even without a delay the answer waits for a frame and is not given inside the call.
        Assert.False(task.IsCompleted);
        f.World.RunFrames(1);
        // The time limit turns a task that never completes into a failure instead of a hanging
        // test.
        Assert.Equal(DependencyStatus.UnavailableOther, await task.WaitAsync(TimeSpan.FromSeconds(5)));
    }
}

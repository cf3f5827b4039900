/*
 * Covers the launcher's ordinary behaviour and the figures it reports. Most tests send a command
 * line through Launch, which runs the launcher in this process with captured writers, and then
 * read the exit code, the error text, and the report or log in a temporary folder. Others feed
 * FrameStats and RunReport directly, so that the expected numbers can be worked out by hand.
 * Windowed runs use a FakeWindow that records which frame was saved and whether it was closed.
 */
using System.Text.Json.Nodes;

public sealed class LauncherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-host-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        // Both are static and would carry this test's options and report fields into the next one.
        LaunchOptions.Current = new LaunchOptions();
        RunReport.Current = new RunReport();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The start time is fixed, so a run does not depend on the day it is made. Without a window
    /// factory the command line has to ask for a headless run; tests that need a window pass one
    /// that returns a FakeWindow.
    /// </summary>
    private int Launch(string line, Func<World, LaunchOptions, string, IGameHost>? window = null, string? assets = null) =>
        Launcher.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), new LaunchEnvironment
        {
            Out = _out,
            Error = _err,
            GetEnv = _ => null,
            StartUnixSeconds = 1_767_225_600,
            WindowFactory = window,
            AssetsDir = assets ?? Path.Combine(AppContext.BaseDirectory, "assets"),
        });

    [Fact]
    public void A_headless_run_of_600_frames_writes_every_report_field()
    {
        // The "out" folder does not exist yet, so reading the report back also shows that the
        // launcher creates the missing parent.
        string report = Path.Combine(_dir, "out", "r.json");
        int code = Launch($"--headless --frames 600 --seed 1 --data-dir {_dir} --report {report}");

        Assert.True(code == 0, _err.ToString());
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        Assert.Equal(600, (int)json["frames"]!);
        // A headless frame lasts 1/60 s of game time, so 600 frames make 10.0 seconds however fast
        // the machine is.
        Assert.Equal(10.0, (double)json["seconds"]!, 2);
        foreach (var key in new[] { "update_ms", "draw_ms", "frame_ms" })
        {
            double mean = (double)json[key]!["mean"]!, p99 = (double)json[key]!["p99"]!, max = (double)json[key]!["max"]!;
            Assert.InRange(mean, 0, max);
            // The p99 is an estimate that can lie a little above the exact value, so staying
            // within the maximum is a rule of its own and not a matter of course.
            Assert.InRange(p99, 0, max);
        }
        Assert.True((double)json["update_ms"]!["max"]! > 0);
        Assert.True((double)json["alloc_bytes_per_frame"]! >= 0);
        Assert.True((int)json["objects_alive"]! > 0, "the first scene is alive at the end");
        // Headless, nothing has drawn into a texture by then.
        Assert.Equal(0, (int)json["textures_alive"]!);
        Assert.Equal(0, (long)json["texture_bytes"]!);
        // The first fade is a third of a second of game time, so the home comes on about frame 22.
        Assert.True((double)json["startup_ms"]! > 0);
        // The key must be present with a null value. Checking the value alone would not tell a
        // null from a key that was left out.
        Assert.True(json.ContainsKey("fps") && json["fps"] is null, "a headless run has no frame rate to report");
        Assert.True(json.ContainsKey("start_fps") && json["start_fps"] is null);
        // The home only: no race frame to count.
        Assert.Equal(0, (int)json["race_alloc"]!["frames"]!);
        Assert.Equal(0, (long)json["race_alloc"]!["bytes"]!);
        // A frame takes at least its update and its draw.
        Assert.True((double)json["frame_ms"]!["mean"]! >= (double)json["update_ms"]!["mean"]!);
        // The home screen's draw list: a sky, a hero and a few dozen UI commands, whatever the window.
        Assert.InRange((double)json["draw_calls"]!, 20, 200);
        Assert.True((double)json["triangles"]! > 1000);
        Assert.False(File.Exists(Path.Combine(_dir, DataFolder.LOG_FILE)), "no log without --log");
    }

    [Fact]
    public void Fields_added_by_the_game_reach_the_report_and_the_launcher_fields_are_protected()
    {
        var r = new RunReport();
        // Set stores a single value, while Append collects entries in an array under one key and
        // keeps their order, so the second level is found at index 1.
        r.Set("coins_before", 5);
        r.Append("levels", new JsonObject { ["level"] = 1, ["outcome"] = "finished" });
        r.Append("levels", new JsonObject { ["level"] = 2, ["outcome"] = "fell" });
        // The launcher fills in "frames" itself, so a game field of that name is refused when it
        // is set rather than silently replaced in Build.
        Assert.Throws<ArgumentException>(() => r.Set("frames", 1));

        var stats = new FrameStats();
        // The arguments are update time, draw time and allocated bytes. One call is one frame,
        // which is where the 1 under "frames" below comes from; the 3 passed to Build becomes
        // "objects_alive".
        stats.Add(1, 2, 100);
        var json = r.Build(stats, 1 / 60.0, 3);
        Assert.Equal(5, (int)json["coins_before"]!);
        Assert.Equal("fell", (string)json["levels"]![1]!["outcome"]!);
        Assert.Equal(1, (int)json["frames"]!);
        Assert.Equal(3, (int)json["objects_alive"]!);
    }

    /// <summary>
    /// Nearest rank means the value at position ceil(0.99 * n) of the sorted times. For 1, 3, 2
    /// that is ceil(2.97) = 3, so the third value, 3, is both the p99 and the maximum, and the mean
    /// is 6 / 3 = 2. A run with no frames gives zeros and must not divide by zero.
    /// </summary>
    [Theory]
    // frame times (update ms), mean, p99, max
    [InlineData(new double[] { }, 0, 0, 0)]
    [InlineData(new double[] { 4 }, 4, 4, 4)]
    [InlineData(new double[] { 1, 3, 2 }, 2, 3, 3)]
    public void Frame_figures_are_mean_nearest_rank_p99_and_max(double[] times, double mean, double p99, double max)
    {
        var stats = new FrameStats();
        foreach (var t in times) stats.Add(t, 0, 10);
        Assert.Equal(new FrameStats.Summary(mean, p99, max), stats.Update);
        Assert.Equal(times.Length == 0 ? 0 : 10, stats.AllocBytesPerFrame);
    }

    /// <summary>
    /// The first second is 60 frames. In the last case 60 frames are skipped, two count (0 and 8
    /// bytes), the N frame ends the race and its 50 bytes are ignored, 60 more are skipped and one
    /// counts (9 bytes). That makes 3 frames, 2 of them allocating, and 17 bytes.
    /// </summary>
    [Theory]
    // Runs of frames: R (racing) or N (not), how many, and the bytes each of them allocated.
    [InlineData("R60:0", 0, 0, 0)]
    [InlineData("R60:0 R3:0", 3, 0, 0)]
    [InlineData("R60:0 R1:64 R1:0 R1:200", 3, 2, 264)]
    // The first second's allocations (the start's) are not counted.
    [InlineData("R60:900 R1:5", 1, 1, 5)]
    // A break (the race ends, a replay starts) begins a new first second.
    [InlineData("R60:0 R1:0 R1:8 N1:50 R60:7 R1:9", 3, 2, 17)]
    public void Race_allocations_count_the_frames_after_the_first_second_of_each_race(string runs, int frames, int allocating, long total)
    {
        var stats = new FrameStats();
        foreach (var run in runs.Split(' '))
        {
            var parts = run[1..].Split(':');
            // For "R60:900" the letter says whether the race is on, 60 is the number of frames and
            // 900 the bytes given to each one, not to the whole run.
            for (int i = 0; i < int.Parse(parts[0]); i++) stats.AddRace(run[0] == 'R', long.Parse(parts[1]));
        }
        Assert.Equal((frames, allocating, total), (stats.RaceFrames, stats.RaceFramesAllocating, stats.RaceBytes));
    }

    [Fact]
    public void P99_of_200_frames_ignores_the_single_worst_frame()
    {
        var stats = new FrameStats();
        // The rank is ceil(0.99 * 200) = 198 and the slow frame sorts to place 200, so the p99
        // stays at 1 while the maximum still shows 1000.
        for (int i = 1; i <= 200; i++) stats.Add(i == 200 ? 1000 : 1, 0, 0);
        Assert.Equal(1, stats.Update.P99);
        Assert.Equal(1000, stats.Update.Max);
    }

    [Fact]
    public void P99_of_a_long_run_is_within_one_percent_and_the_figures_take_no_more_memory_as_frames_grow()
    {
        var stats = new FrameStats();
        // A fixed seed gives the same times on each run, so a failure can be repeated.
        var random = new Random(7);
        var times = new double[100_000];
        // Multiplying two random numbers crowds the times towards the low end and leaves a thin
        // tail up to about 20 ms, much like real frames.
        for (int i = 0; i < times.Length; i++) times[i] = 0.05 + random.NextDouble() * random.NextDouble() * 20;
        // Counts this thread's allocations only. The array is filled beforehand so that nothing
        // but Add can allocate in between, and the difference must be exactly zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in times) stats.Add(t, t / 2, 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var sorted = times.Order().ToArray();
        double exact = sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1];
        // FrameStats sorts times into buckets instead of keeping them, so its p99 may be too high
        // by up to one bucket's ratio but never too low. The maximum and the mean are not bucketed
        // and are held to the exact figures.
        Assert.InRange(stats.Update.P99, exact, exact * FrameStats.BUCKET_RATIO);
        Assert.Equal(sorted[^1], stats.Update.Max);
        Assert.Equal(times.Average(), stats.Update.Mean, 6);
    }

    [Fact]
    public void Log_goes_to_the_data_folder_only_with_the_log_option()
    {
        Assert.Equal(0, Launch($"--headless --frames 3 --log --data-dir {_dir}"));
        string log = File.ReadAllText(Path.Combine(_dir, DataFolder.LOG_FILE));
        Assert.Contains("First frame drawn", log);
        // With --log the same line goes to the error output as well as to the file.
        Assert.Contains("First frame drawn", _err.ToString());
    }

    [Fact]
    public void A_missing_assets_folder_ends_start_up_with_one_line_naming_it()
    {
        string missing = Path.Combine(_dir, "no-assets");
        Assert.Equal(1, Launch($"--headless --frames 3 --data-dir {_dir}", assets: missing));
        string err = _err.ToString().Trim();
        Assert.Contains(missing, err);
        Assert.DoesNotContain("\n", err);
    }

    [Theory]
    [InlineData("fonts/Quicksand-Bold.ttf")]
    [InlineData("sounds/sfx_tap.wav")]
    [InlineData("shaders/lit.fs")]
    public void A_missing_content_file_ends_start_up_with_one_line_naming_it(string file)
    {
        string assets = Path.Combine(_dir, "assets");
        // The file is deleted from a private copy, because the other tests load the real assets
        // folder.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        string missing = Path.Combine(assets, file);
        File.Delete(missing);

        Assert.Equal(1, Launch($"--headless --frames 3 --data-dir {_dir}", assets: assets));
        string err = _err.ToString().Trim();
        Assert.Contains(missing, err);
        Assert.DoesNotContain("\n", err);
    }

    /// <summary>
    /// Creates the folders before the files, as File.Copy needs its target folder to exist. It
    /// throws if a file is already there, so the target must be new.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run()
    {
        string blocked = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(blocked);
        Assert.Equal(1, Launch($"--headless --frames 2 --data-dir {_dir} --report {blocked}"));
        Assert.Contains("cannot write the report", _err.ToString());
    }

    [Fact]
    public void A_headless_run_ends_when_the_game_quits()
    {
        var world = HeadlessHost.CreateWorld(seed: 1);
        new GameObject("quitter").AddComponent<QuitAt30>();
        var host = new HeadlessHost(world);
        // Run returns the number of frames it really ran. The frame that asks to quit is finished
        // and counted, so the answer is 30 out of the 1000 allowed.
        Assert.Equal(30, host.Run(1000));
        Assert.Equal(0.5, world.Time.GameTime, 4);
        // World time moves with game time: 30 frames of 1/60 s put both clocks 0.5 s past their
        // start, however long the test really took.
        Assert.Equal(world.Clock.StartUnixSeconds + 0.5, world.Time.UnixSeconds, 4);
    }

    private sealed class QuitAt30 : Component
    {
        protected override void Update()
        {
            if (World.Time.FrameCount == 30) World.Application.Quit();
        }
    }

    /// <summary>
    /// Without --frames the run stops at the screenshot frame; with it, the run goes on after
    /// saving, as in the second case (saved at 5, stopped at 12). The {0} is replaced by the
    /// picture's path, and a null saved frame means that no picture may be taken.
    /// </summary>
    public static TheoryData<string, int, int, int?> ScreenshotRuns => new()
    {
        // command line (after the data folder), frames run, exit code, frame saved
        { "--screenshot {0} --at-frame 5", 5, 0, 5 },
        { "--screenshot {0} --at-frame 5 --frames 12", 12, 0, 5 },
        { "--screenshot {0}", LaunchOptions.DEFAULT_AT_FRAME, 0, LaunchOptions.DEFAULT_AT_FRAME },
        { "--frames 7", 7, 0, null },
    };

    [Theory]
    [MemberData(nameof(ScreenshotRuns))]
    public void A_window_run_saves_its_frame_and_stops_where_asked(string args, int framesRun, int exitCode, int? savedAt)
    {
        FakeWindow? window = null;
        string shot = Path.Combine(_dir, "shot.png");
        int code = Launch($"--data-dir {_dir} " + string.Format(args, shot), (w, _, _) => window = new FakeWindow(w));

        Assert.Equal(exitCode, code);
        Assert.Equal(framesRun, window!.Frames);
        Assert.Equal(savedAt, window.SavedAtFrame);
        Assert.Equal(savedAt == null ? null : shot, window.SavedPath);
        // The launcher, not the window, ends the run, so it has to close the window on its way
        // out.
        Assert.True(window.Closed);
    }

    [Fact]
    public void A_window_closed_before_the_screenshot_frame_fails_the_run()
    {
        FakeWindow? window = null;
        // The window closes after 10 frames, well before frame 50. The launcher must treat the
        // missing picture as a failure and not as a normal exit.
        int code = Launch($"--data-dir {_dir} --screenshot {_dir}/s.png --at-frame 50", (w, _, _) => window = new FakeWindow(w) { CloseAfter = 10 });
        Assert.Equal(1, code);
        Assert.Equal(10, window!.Frames);
        Assert.Null(window.SavedPath);
        Assert.Contains("no screenshot was saved", _err.ToString());
    }

    /// <summary>A window backend that draws nothing and remembers what it was asked.</summary>
    private sealed class FakeWindow(World world) : IGameHost
    {
        public World World { get; } = world;
        public int Frames { get; private set; }
        /// <summary>
        /// The default is never reached, so only a quit request or the launcher's own frame limit
        /// ends such a run.
        /// </summary>
        public int CloseAfter { get; init; } = int.MaxValue;
        public int? SavedAtFrame { get; private set; }
        public string? SavedPath { get; private set; }
        public bool Closed { get; private set; }
        public bool ShouldClose => Frames >= CloseAfter || World.Application.QuitRequested;

        public void RunFrame()
        {
            World.Frame();
            Frames++;
        }

        public void SaveScreenshot(string path)
        {
            // Frames has already been raised for the frame just drawn, so 5 means that the picture
            // was asked for after the fifth frame and before the sixth.
            SavedAtFrame = Frames;
            SavedPath = path;
        }

        public void Close() => Closed = true;
    }
}

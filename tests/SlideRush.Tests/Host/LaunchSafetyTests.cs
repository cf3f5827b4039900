/*
 * Runs the whole launcher in this process against bad surroundings and checks the exit code, the
 * error text and what is left on disk. Each test works in its own temporary folder, passes a
 * command line through Launch and reads what the launcher wrote to the captured error writer.
 * Windowed runs get a FakeWindow in place of a real backend. The log file's failure is tested
 * directly, on a stream that starts to throw.
 */
using System.Diagnostics;

/// <summary>The launcher against odd paths, a shared data folder, broken levels and failing disks.</summary>
public sealed class LaunchSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sliderush-safe-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        // The options and the report are static, so they are reset here or the next test would
        // start with this launch's values.
        LaunchOptions.Current = new LaunchOptions();
        RunReport.Current = new RunReport();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The line is cut at spaces with no quoting, so a path with a space in it would arrive as two
    /// arguments. The environment lookup answers null for each name, which leaves the command line
    /// as the only source of settings.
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

    /// <summary>
    /// Trims the final newline and then allows no other, so it fails on a second line of error
    /// text. The writer is shared by every launch in a test, so call this before a later launch
    /// adds to it.
    /// </summary>
    private string ErrLine()
    {
        string err = _err.ToString().Trim();
        Assert.DoesNotContain("\n", err);
        return err;
    }

    /// <summary>
    /// Runs a system tool and waits for it; a non-zero exit fails the test here, before a missing
    /// fixture can confuse the later checks.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string> NotRegularFiles => new() { "folder", "fifo", "symlink", "device" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void A_report_path_that_is_not_a_regular_file_is_refused_with_one_line_and_left_alone(string kind)
    {
        // Pipes made with mkfifo and /dev/null are Unix things, so on Windows each case returns at
        // once and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(target, "keep me");
        string path = Path.Combine(_dir, "report.json");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Run("mkfifo", path); break;
            case "symlink": File.CreateSymbolicLink(path, target); break;
            case "device": path = "/dev/null"; break;
        }

        Assert.Equal(Launcher.EXIT_FAILURE, Launch($"--headless --frames 2 --data-dir {_dir} --report {path}"));
        Assert.Contains("not a regular file", ErrLine());
        Assert.Equal("keep me", File.ReadAllText(target));
        // The unchanged victim text shows that nothing was written through the link; this shows
        // that the link itself was not swapped for a new file.
        if (kind == "symlink") Assert.Equal(target, new FileInfo(path).LinkTarget);
        if (kind == "fifo") Assert.False(new FileInfo(path).Attributes.HasFlag(FileAttributes.Directory));
    }

    [Fact]
    public void A_report_replaces_a_regular_file_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(_dir, "out", "r.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old");
        Assert.Equal(0, Launch($"--headless --frames 2 --data-dir {_dir} --report {path}"));
        Assert.StartsWith("{", File.ReadAllText(path));
        // Compares the full folder listing, so a temporary file left beside the report would show
        // up as a second name.
        Assert.Equal(new[] { "r.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_second_headless_copy_on_the_same_data_folder_says_so_in_one_line_and_exits_1()
    {
        // The test holds the lock itself while the launcher runs in the same process, so the lock
        // has to refuse a second holder within one process too.
        Assert.True(DataFolderLock.TryAcquire(_dir, out var first));
        using (first)
        {
            File.WriteAllText(Path.Combine(_dir, DataFolder.PREFERENCES_FILE), "{\"ints\": {\"GAME_COIN\": 77}}");
            Assert.Equal(Launcher.EXIT_FAILURE, Launch($"--headless --frames 600 --autoplay --data-dir {_dir}"));
            Assert.Contains("in use", ErrLine());
            // Comparing the exact text, not just the coin count, also catches a refused copy that
            // rewrites the file with the same values.
            Assert.Equal("{\"ints\": {\"GAME_COIN\": 77}}", File.ReadAllText(Path.Combine(_dir, DataFolder.PREFERENCES_FILE)));
        }
        // Released with its holder: the next copy plays.
        Assert.Equal(0, Launch($"--headless --frames 2 --data-dir {_dir}"));
    }

    [Fact]
    public void A_second_copy_in_a_window_shows_the_message_and_quits_when_it_is_closed()
    {
        Assert.True(DataFolderLock.TryAcquire(_dir, out var first));
        using (first)
        {
            // Filled in by the factory when the launcher asks for a window, and still null if it
            // never does.
            FakeWindow? window = null;
            // The window's clock is real time: the game runs until the message is closed, or 20 s.
            int code = Launch($"--data-dir {_dir}", (w, _, _) => window = new FakeWindow(w));
            Assert.Equal(Launcher.EXIT_FAILURE, code);
            Assert.True(window!.SawMessage, $"the in-use message was never shown: frames {window.Frames}, quit {window.World.Application.QuitRequested}, state {window.World.FindFirst<GameFlow>()?.CurrentState} " + _err);
            Assert.True(window.World.Application.QuitRequested, "closing the message did not quit");
            // No preferences were written beforehand, so a file here would mean that the refused
            // copy had saved into a folder it does not hold.
            Assert.False(File.Exists(Path.Combine(_dir, DataFolder.PREFERENCES_FILE)));
        }
    }

    [Fact]
    public void A_headless_level_that_cannot_be_loaded_names_the_level_on_stderr_and_exits_1()
    {
        string assets = Path.Combine(_dir, "assets");
        // The levels are broken in a private copy, since the real assets folder is shared with the
        // other tests.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        // Takes any JSON file with a 3 in its name and "level" somewhere in its path, so level 13
        // or 30 would be spoiled as well. The check below stops the test from passing on an empty
        // match.
        var levels = Directory.GetFiles(assets, "*3*.json", SearchOption.AllDirectories).Where(f => f.Contains("level", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.NotEmpty(levels);
        foreach (var f in levels) File.WriteAllText(f, "{ not a level");

        int code = Launch($"--headless --frames 600 --level 3 --data-dir {_dir}", assets: assets);

        string err = ErrLine();
        // Passes the error text as the failure message, so a wrong exit code shows what the
        // launcher complained about.
        Assert.True(code == Launcher.EXIT_FAILURE, err);
        Assert.Contains("level 3", err);
    }

    [Fact]
    public void A_level_given_on_the_command_line_never_overwrites_the_saved_level()
    {
        // The saved level (5) and the one asked for (2) differ, so an overwrite would be visible.
        // The value is read back by opening the file afresh after the run.
        File.WriteAllText(Path.Combine(_dir, DataFolder.PREFERENCES_FILE), "{\"ints\": {\"CURRENT_LEVEL\": 5}}");
        Assert.Equal(0, Launch($"--headless --frames 300 --level 2 --data-dir {_dir}"));
        Assert.Equal(5, Preferences.Open(Path.Combine(_dir, DataFolder.PREFERENCES_FILE)).GetInt("CURRENT_LEVEL"));
    }

    [Fact]
    public void A_store_that_cannot_be_saved_is_one_line_on_stderr_even_without_the_log()
    {
        // A folder under the preferences file's name makes saving fail while the data folder
        // itself stays usable. The run still exits with 0, and its 3000 autoplayed frames leave
        // room for repeated save attempts, yet only one line may appear.
        Directory.CreateDirectory(Path.Combine(_dir, DataFolder.PREFERENCES_FILE));
        Assert.Equal(0, Launch($"--headless --frames 3000 --autoplay --data-dir {_dir}"));
        var lines = _err.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("progress cannot be saved", lines[0]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_switches_itself_off_with_one_line_and_the_game_plays_on()
    {
        // A folder where the log file belongs makes it fail at start-up.
        Directory.CreateDirectory(Path.Combine(_dir, DataFolder.LOG_FILE));
        Assert.Equal(0, Launch($"--headless --frames 60 --log --data-dir {_dir}"));
        // Only the matching line has to be single: with --log, the ordinary log lines go to the
        // error output as well.
        Assert.Single(_err.ToString().Split('\n'), l => l.Contains("logging to the file is off"));
    }

    [Fact]
    public void A_log_file_that_fails_mid_run_is_switched_off_once()
    {
        var err = new StringWriter();
        var full = new FailingStream(failAfter: 2);
        // The last argument supplies the stream, so x.log is never opened and the failing stream
        // takes its place.
        var log = new LogFile(Path.Combine(_dir, "x.log"), err, _ => full);
        for (int i = 0; i < 10; i++) log.Write(LogLevel.Info, "line " + i);
        log.Dispose();
        Assert.False(log.IsWriting);
        // Ten lines are written and most of them come after the failure, so a log that stayed on
        // would repeat its complaint here.
        Assert.Single(err.ToString().Trim().Split('\n'));
        Assert.Equal(2, full.Writes);
    }

    /// <summary>A disk that fills up after a few writes.</summary>
    private sealed class FailingStream(int failAfter) : MemoryStream
    {
        /// <summary>
        /// Goes up only after the limit check has passed, so it never exceeds failAfter.
        /// </summary>
        public int Writes { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Writes >= failAfter) throw new IOException("No space left on device");
            Writes++;
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Overridden along with the array form because a writer may use either one, and a write
        /// through an unguarded overload would get past the simulated full disk.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Writes >= failAfter) throw new IOException("No space left on device");
            Writes++;
            base.Write(buffer);
        }
    }

    /// <summary>
    /// Makes the folders first because File.Copy does not create them. Each target path is the
    /// source path with the text of from replaced by to, so from must be spelled as the directory
    /// listing returns it. File.Copy refuses to overwrite, so to must not already hold these files.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(from, to));
    }

    /// <summary>A window backend that draws nothing; it closes any message it sees, as a player would.</summary>
    private sealed class FakeWindow(World world) : IGameHost
    {
        public World World { get; } = world;
        public int Frames { get; private set; }
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        public bool SawMessage { get; private set; }
        /// <summary>
        /// The 20 second limit ends the run when the message never comes, so the test fails on its
        /// own checks instead of hanging.
        /// </summary>
        public bool ShouldClose => _clock.Elapsed.TotalSeconds > 20 || World.Application.QuitRequested;

        public void RunFrame()
        {
            World.Frame();
            Frames++;
            var message = World.FindFirst<MessageUI>();
            // Waits for the scene change to finish before touching the message. Comparing with
            // false matters: without a SceneDirector the left side is null, which is not equal to
            // false, so the message is left alone.
            if (message != null && !SawMessage && World.FindFirst<Kelvane.Common.SceneDirector>()?.IsRunningTransition() == false)
            {
                // Set only when the text is the expected one. Another message is closed too but
                // leaves this false, so the search goes on in the next frames.
                SawMessage = message.Message.Contains("in use");
                message.TouchedClose();
            }
            // Lets a little real time pass between frames and keeps the loop from taking a whole
            // core.
            Thread.Sleep(1);
        }

        public void SaveScreenshot(string path) { }

        public void Close() { }
    }
}

using System.Diagnostics;
using System.Runtime.ExceptionServices;

/// <summary>What the launcher reads from the outside world; tests replace parts of it.</summary>
public sealed class LaunchEnvironment
{
    public Func<string, string?> GetEnv { get; init; } = Environment.GetEnvironmentVariable;
    public string AssetsDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>Where a headless run's wall clock starts; null is the real time now.</summary>
    public double? StartUnixSeconds { get; init; }
    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Error { get; init; } = Console.Error;
    /// <summary>Tells whether some network is up; null asks the system.</summary>
    public Func<bool>? NetworkProbe { get; init; }
    /// <summary>Makes the window backend; null uses the Raylib one.</summary>
    public Func<World, LaunchOptions, string, IGameHost>? WindowFactory { get; init; }
}

/// <summary>Starts the game from the command line: options, data folder, log, world, content, the frame loop and the report.</summary>
public static class Launcher
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILURE = 1;

    public static int Run(IReadOnlyList<string> args, LaunchEnvironment? env = null)
    {
        env ??= new LaunchEnvironment();
        var parsed = CommandLine.Parse(args);
        if (parsed.HelpRequested)
        {
            env.Out.WriteLine(CommandLine.USAGE);
            return EXIT_OK;
        }
        if (parsed.Options is not LaunchOptions options)
        {
            env.Error.WriteLine($"SlideRush: {parsed.Error}");
            env.Error.WriteLine(CommandLine.USAGE);
            return CommandLine.EXIT_USAGE;
        }

        if (options.AnalyticsSummary) return PrintAnalyticsSummary(options, env);

        var started = Stopwatch.StartNew();
        LaunchOptions.Current = options;
        RunReport.Current = new RunReport();
        bool logWasEnabled = Log.Enabled;
        var run = new StartingRun();
        try
        {
            try
            {
                // Refused before the run, so a long run never ends in a report that cannot be written.
                if (options.Report != null && OutputFile.Refusal(options.Report) is string refusal)
                {
                    env.Error.WriteLine($"SlideRush: cannot write the report: {refusal}.");
                    return EXIT_FAILURE;
                }
                if (options.Screenshot != null && OutputFile.Refusal(options.Screenshot) is string shotRefusal)
                {
                    env.Error.WriteLine($"SlideRush: cannot write the screenshot: {shotRefusal}.");
                    return EXIT_FAILURE;
                }
                if (!options.Headless && env.WindowFactory == null)
                {
                    if (StartUpBesideWindow(options, env, run) is int code) return code;
                }
                else
                {
                    if (Prepare(options, env, run, sceneFirst: false) is int code) return code;
                    var world = run.World!;
                    run.Host = options.Headless ? new HeadlessGameHost(world) : env.WindowFactory!(world, options, env.AssetsDir);
                    Finish(options, run, sceneFirst: false);
                }
                if (!run.FolderFree) return RunInUseNotice(run.Host!, options, env, run.DataDir);
            }
            catch (UsageException e)
            {
                run.Host?.Close();
                env.Error.WriteLine($"SlideRush: {e.Message}");
                env.Error.WriteLine(CommandLine.USAGE);
                return CommandLine.EXIT_USAGE;
            }
            catch (Exception e)
            {
                // The stack trace is for people debugging (--log); a player gets one line.
                if (options.Log) Log.Error($"Start-up failed: {e}");
                env.Error.WriteLine($"SlideRush: cannot start: {OneLine(e)}");
                return EXIT_FAILURE;
            }
            Log.Info($"Started in {started.Elapsed.TotalMilliseconds:F0} ms; data folder \"{run.DataDir}\".");
            return RunLoop(run.Host!, options, env, run.Races);
        }
        finally
        {
            run.Network?.Dispose();
            _adNetwork?.Dispose();
            _adNetwork = null;
            run.LogFile?.Dispose();
            run.FolderLock?.Dispose();
            // Back to the engine's own sink, so nothing logs into a closed file or a caller's writer.
            Log.SetSinks((level, message) => Console.Error.WriteLine($"[{level}] {message}"));
            Log.Enabled = logWasEnabled;
        }
    }

    /// <summary>What start-up has made so far, for the run and for letting it go.</summary>
    private sealed class StartingRun
    {
        public string DataDir = "";
        public bool FolderFree = true;
        public DataFolderLock? FolderLock;
        public LogFile? LogFile;
        public World? World;
        public NetworkReachability? Network;
        public IGameHost? Host;
        public RaceRecord? Races;
    }

    /// <summary>
    /// The window opens on this thread, the one that draws, while a worker does the rest of start-up (the
    /// saved game, the content, the first scene): opening the window is most of the time to the first frame.
    /// The window is then handed the world.
    /// </summary>
    private static int? StartUpBesideWindow(LaunchOptions options, LaunchEnvironment env, StartingRun run)
    {
        GameBoot.SettleNativeHeap();
        GameBoot.ShareFonts(env.AssetsDir);
        try
        {
            var prepared = Task.Run(() => Prepare(options, env, run, sceneFirst: true));
            try
            {
                GameBoot.OpenWindowAhead(env.AssetsDir);
            }
            catch
            {
                // The worker's half is let go once it has finished, or failed: a sound device it opened too.
                UsageException? misuse = null;
                try { prepared.Wait(); }
                catch (AggregateException e) { misuse = e.InnerException as UsageException; }
                GameBoot.CloseWindowAhead();
                LetGoOfGame(run, analytics: true);
                // A command line the game refuses is the answer even where no window can open.
                if (misuse != null) ExceptionDispatchInfo.Throw(misuse);
                throw;
            }
            int? code;
            try
            {
                code = prepared.GetAwaiter().GetResult();
            }
            catch
            {
                GameBoot.CloseWindowAhead();
                throw;
            }
            if (code != null)
            {
                GameBoot.CloseWindowAhead();
                return code;
            }
            try
            {
                run.Host = GameBoot.OpenWindow(run.World!, options, env.AssetsDir);
            }
            catch
            {
                GameBoot.CloseWindowAhead();
                LetGoOfGame(run, analytics: true);
                throw;
            }
            Finish(options, run, sceneFirst: true);
            return null;
        }
        finally
        {
            // Both readers have been by now; a start-up that failed half way leaves no bytes held.
            GameBoot.UnshareFonts(env.AssetsDir);
        }
    }

    /// <summary>
    /// Everything of start-up that needs no window: the data folder and its lock, the log, the world with the
    /// saved game, the network state and the analytics client, the content and, with <paramref name="sceneFirst"/>,
    /// the first scene. An exit code when the run stops here.
    /// </summary>
    private static int? Prepare(LaunchOptions options, LaunchEnvironment env, StartingRun run, bool sceneFirst)
    {
        run.DataDir = DataFolder.Resolve(options.DataDir, env.GetEnv);
        Directory.CreateDirectory(run.DataDir);
        run.FolderFree = DataFolderLock.TryAcquire(run.DataDir, out run.FolderLock);
        if (sceneFirst && run.FolderFree) StartJitProfile(run.DataDir);
        if (sceneFirst) GenericsAhead.CompileInBackground();
        if (!run.FolderFree && options.Headless)
        {
            env.Error.WriteLine($"SlideRush: {DataFolderLock.InUseMessage(run.DataDir)}");
            return EXIT_FAILURE;
        }
        // A second copy in a window touches nothing in the folder: it only says why it cannot play.
        if (run.FolderFree) run.LogFile = SetUpLog(options, run.DataDir, env);
        else SetUpLog(options with { Log = false }, run.DataDir, env);
        BuildWorld(options, env, run, sceneFirst);
        return null;
    }

    private static int _jitProfileStarted;

    /// <summary>
    /// Code ahead-of-time compilation leaves out (generic collections over the game's own types) is compiled on first
    /// use, tens of milliseconds in a race's first frame. The runtime records what was compiled and, on the next
    /// start, compiles it on a worker ahead of use. Once a process, for the window's own run: a folder another copy
    /// holds is left alone.
    /// </summary>
    private static void StartJitProfile(string dataDir)
    {
        if (Interlocked.Exchange(ref _jitProfileStarted, 1) != 0) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(DataFolder.JIT_PROFILE_FILE);
    }

    private static LogFile? SetUpLog(LaunchOptions options, string dataDir, LaunchEnvironment env)
    {
        GameBoot.KeepLogging = options.Log;
        var error = env.Error;
        if (!options.Log)
        {
            // Until the game switches the log off, start-up warnings (a store moved aside) still reach
            // stderr; information is for --log only.
            Log.SetSinks((level, message) => { if (level != LogLevel.Info) error.WriteLine($"[{level}] {message}"); });
            return null;
        }
        var file = new LogFile(Path.Combine(dataDir, DataFolder.LOG_FILE), env.Error);
        Log.SetSinks((level, message) => error.WriteLine($"[{level}] {message}"), file.Write);
        Log.Enabled = true;
        return file;
    }

    private static void BuildWorld(LaunchOptions options, LaunchEnvironment env, StartingRun run, bool sceneFirst)
    {
        if (!Directory.Exists(env.AssetsDir)) throw new DirectoryNotFoundException($"Assets folder not found: {env.AssetsDir}");

        string dataDir = run.DataDir;
        bool folderFree = run.FolderFree;
        double? start = options.ClockStart is DateTimeOffset at ? at.ToUnixTimeMilliseconds() / 1000.0 : env.StartUnixSeconds;
        World world = options.Headless
            ? HeadlessHost.CreateWorld(options.Seed, null, start)
            : new World(new RealClock(), options.Seed);
        if (options.TimeZone != null) world.Time.TimeZone = options.TimeZone;
        world.Application.DataPath = dataDir;
        NetworkReachability? reachability = null;
        void WatchNetwork() => reachability = new NetworkReachability(world.Application, options.Offline, env.NetworkProbe);
        void OpenSavedGame()
        {
            world.Preferences = folderFree ? OpenPreferences(dataDir, env) : new Preferences(null);
            // Before the first scene: the services hub asks for the world's analytics client as it starts.
            // A second copy writes nothing into the folder another copy owns.
            LocalAnalytics.AnalyticsClient.Install(world, new LocalAnalytics.AnalyticsSettings { DataFolder = folderFree ? dataDir : null });
        }

        var network = Task.CompletedTask;
        var saved = Task.CompletedTask;
        try
        {
            // The network state, the saved game and the analytics client need no content: in a window run
            // each is made on a worker of its own while the content loads (asking the system about its
            // network takes tens of milliseconds).
            if (options.Headless)
            {
                WatchNetwork();
                OpenSavedGame();
            }
            else
            {
                network = Task.Run(WatchNetwork);
                saved = Task.Run(OpenSavedGame);
            }
            GameBoot.LoadContent(world, env.AssetsDir);
            // Checked before a window is handed the world: the level count comes with the content.
            if (CommandLine.CheckLevel(options.Level, GameBoot.LevelCount(world)) is string levelError) throw new UsageException(levelError);
            network.GetAwaiter().GetResult();
            saved.GetAwaiter().GetResult();
            _adNetwork = GameBoot.AttachAdNetwork(world, options);
            run.Network = reachability;
            run.World = world;
            if (sceneFirst)
            {
                // After the saved game is open: opening the sound device captures stderr for a moment, and
                // what start-up says there (a store moved aside, progress that cannot be saved) is said by then.
                GameBoot.OpenSoundAhead();
                // The scene is made at the window's size, as it will be drawn.
                var (width, height) = GameBoot.WindowSize;
                world.Screen.Resize(width, height);
                GameBoot.CreateFirstScene(world);
                // Not on the way into a race: its first fade frame, which pays for the first draws, would be long,
                // and the fade's 333 ms would hold two frames fewer for building the race behind it.
                if (options.Level == null) GameBoot.UpdateFirstFrameAhead(world);
            }
        }
        catch
        {
            // The workers' halves have finished, or failed, before anything is let go.
            try { Task.WaitAll(network, saved); }
            catch (AggregateException) { }
            run.Network = reachability;
            LetGoOfGame(run, analytics: false);
            throw;
        }
    }

    /// <summary>After the host has the world: the first scene (unless made already) and what the run needs of it.</summary>
    private static void Finish(LaunchOptions options, StartingRun run, bool sceneFirst)
    {
        var world = run.World!;
        try
        {
            if (!sceneFirst) GameBoot.CreateFirstScene(world);
            run.Races = GameBoot.PrepareRun(world, options, RunReport.Current);
        }
        catch
        {
            run.Host?.Close();
            LocalAnalytics.AnalyticsClient.For(world).Dispose();
            throw;
        }
    }

    /// <summary>Lets go of a world that start-up gives up on before any host runs it; its analytics client too once the scene uses it.</summary>
    private static void LetGoOfGame(StartingRun run, bool analytics)
    {
        run.Network?.Dispose();
        run.Network = null;
        if (analytics && run.World is World world) LocalAnalytics.AnalyticsClient.For(world).Dispose();
        run.World = null;
    }

    /// <summary>
    /// Opens the saved game. That progress is not being saved is one line on stderr, whether or not the
    /// log is on: the player would otherwise lose coins without a word.
    /// </summary>
    private static Preferences OpenPreferences(string dataDir, LaunchEnvironment env)
    {
        var prefs = Preferences.Open(Path.Combine(dataDir, DataFolder.PREFERENCES_FILE));
        var error = env.Error;
        int told = 0;
        void Tell(string problem)
        {
            if (Interlocked.Exchange(ref told, 1) != 0) return;
            lock (error) error.WriteLine($"SlideRush: progress cannot be saved: {problem}.");
        }
        prefs.ProblemFound += Tell;
        if (prefs.Problem is string already) Tell(already);
        return prefs;
    }

    /// <summary>The window of a second copy: the game's message that the folder is in use, then it quits.</summary>
    private static int RunInUseNotice(IGameHost host, LaunchOptions options, LaunchEnvironment env, string dataDir)
    {
        var flow = host.World.FindFirst<GameFlow>(includeInactive: true);
        if (flow != null) flow.BlockingMessage = ("IN USE", DataFolderLock.InUseMessage(dataDir));
        env.Error.WriteLine($"SlideRush: {DataFolderLock.InUseMessage(dataDir)}");
        RunLoop(host, options with { Report = null, Autoplay = false }, env, null);
        return EXIT_FAILURE;
    }

    /// <summary>A command line that reads well but asks for something the game does not have.</summary>
    private sealed class UsageException(string message) : Exception(message);

    private static volatile bool _interrupted;

    // The ad network's callback thread lives as long as the run.
    private static LocalAds.LocalAdNetwork? _adNetwork;

    /// <summary>The first Ctrl+C ends the run after the current frame, so the report is still written; a second one kills it.</summary>
    private static void OnCancelKey(object? sender, ConsoleCancelEventArgs e)
    {
        if (_interrupted) return;
        _interrupted = true;
        e.Cancel = true;
    }

    private static int RunLoop(IGameHost host, LaunchOptions options, LaunchEnvironment env, RaceRecord? races)
    {
        _interrupted = false;
        Console.CancelKeyPress += OnCancelKey;
        try
        {
            return RunFrames(host, options, env, races);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancelKey;
        }
    }

    private static int RunFrames(IGameHost host, LaunchOptions options, LaunchEnvironment env, RaceRecord? races)
    {
        var world = host.World;
        int? limit = options.FrameLimit;
        var stats = new FrameStats();
        bool screenshotSaved = false;
        int frames = 0;
        int exitCode = EXIT_OK;
        // Wall time from the end of the first frame, for the window's frame rate.
        var wall = new Stopwatch();
        double? startupMs = null;
        // Wall time over the frames right after start-up: a race's start with --level.
        var startWall = new Stopwatch();
        int startFrame = 0;
        double? startSeconds = null;
        TextureMemory textures = default;
        // A headless run asked for a level is a script's run: a level that cannot be loaded fails it.
        string? levelFailure = null;
        var flow = options.Headless && options.Level != null ? world.FindFirst<GameFlow>(includeInactive: true) : null;
        using var trace = FrameTrace.FromEnvironment(env.GetEnv);
        Action<int, string> onLevelFailed = (level, message) => levelFailure ??= $"level {level} cannot be loaded: {message}";
        if (flow != null) flow.LevelLoadFailed += onLevelFailed;
        try
        {
            while ((limit == null || frames < limit) && !host.ShouldClose && !_interrupted && levelFailure == null)
            {
                long traced = trace?.BeginFrame() ?? 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long began = Stopwatch.GetTimestamp();
                host.RunFrame();
                double frameMs = Stopwatch.GetElapsedTime(began).TotalMilliseconds - host.LastWaitMs;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                stats.Add(world.LastUpdateMs, world.LastDrawMs, allocated, frameMs);
                trace?.Add(traced, world, host, frameMs, allocated);
                stats.AddRace(GameFlow.Instance is { IsDestroyed: false, GameController: { IsPlaying: true } }, allocated);
                var drawn = world.Drawing.List;
                stats.AddDrawList(drawn.DrawCalls, drawn.Triangles);
                frames++;
                if (frames == 1)
                {
                    wall.Start();
                    Log.Info($"First frame drawn {SinceProcessStart():F0} ms after the process started.");
                }
                // Outside the measured frame: the first frame shown past start-up ends the start-up time.
                if (startFrame > 0 && frames == startFrame + RunReport.START_FRAMES) startSeconds = startWall.Elapsed.TotalSeconds;
                if (startupMs == null && GameBoot.PastStartUp(world))
                {
                    // The frame was shown before the host waited for the next frame's turn.
                    startupMs = SinceProcessStart() - host.LastWaitMs;
                    startFrame = frames;
                    startWall.Start();
                    Log.Info($"Start-up done at frame {frames}, {startupMs:F0} ms after the process started.");
                }
                if (options.Screenshot != null && frames == options.AtFrame)
                {
                    host.SaveScreenshot(options.Screenshot);
                    screenshotSaved = true;
                    Log.Info($"Saved frame {frames} to \"{options.Screenshot}\".");
                }
            }
            wall.Stop();
            // Read while the renderer still holds them: closing the window frees everything.
            textures = world.Renderer?.Textures ?? default;
            if (levelFailure != null)
            {
                env.Error.WriteLine($"SlideRush: {OneLine(levelFailure)}");
                exitCode = EXIT_FAILURE;
            }
            else if (options.Screenshot != null && !screenshotSaved)
            {
                env.Error.WriteLine($"SlideRush: the run ended after {frames} frames, before frame {options.AtFrame}; no screenshot was saved.");
                exitCode = EXIT_FAILURE;
            }
        }
        catch (Exception e)
        {
            if (options.Log) Log.Error($"The run failed at frame {frames + 1}: {e}");
            env.Error.WriteLine($"SlideRush: the run failed at frame {frames + 1}: {OneLine(e)}");
            exitCode = EXIT_FAILURE;
        }
        finally
        {
            if (flow != null) flow.LevelLoadFailed -= onLevelFailed;
            trace?.Write(env.Error);
            try { host.Close(); }
            catch (Exception e)
            {
                env.Error.WriteLine($"SlideRush: closing failed: {OneLine(e)}");
                exitCode = EXIT_FAILURE;
            }
            // Saves are written in the background: the last ones reach the disk before the process ends.
            if (!world.Preferences.Flush()) env.Error.WriteLine("SlideRush: the last save did not finish in time.");
        }

        // What the game logged while closing goes to the files before the report counts it.
        var analytics = LocalAnalytics.AnalyticsClient.For(world);
        analytics.Dispose();

        if (options.Report != null)
        {
            try
            {
                races?.Finish();
                AdRecord.Write(world, RunReport.Current);
                RunReport.Current.Set("analytics", AnalyticsSummary.ToReport(analytics));
                RunReport.Current.Set("textures_alive", textures.Count);
                RunReport.Current.Set("texture_bytes", textures.Bytes);
                // Frames a wall second means something only where frames wait for the display.
                double? fps = !options.Headless && frames > 1 && wall.Elapsed > TimeSpan.Zero ? (frames - 1) / wall.Elapsed.TotalSeconds : null;
                double? startFps = !options.Headless && startSeconds > 0 ? RunReport.START_FRAMES / startSeconds : null;
                RunReport.Current.Write(options.Report, stats, world.Time.GameTime, world.ObjectsAlive, new RunTimes(fps, startupMs, startFps));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                env.Error.WriteLine($"SlideRush: cannot write the report \"{options.Report}\": {e.Message}");
                exitCode = EXIT_FAILURE;
            }
        }
        return exitCode;
    }

    private static int PrintAnalyticsSummary(LaunchOptions options, LaunchEnvironment env)
    {
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir, env.GetEnv);
        }
        catch (Exception e)
        {
            env.Error.WriteLine($"SlideRush: cannot find the data folder: {OneLine(e)}");
            return EXIT_FAILURE;
        }
        try
        {
            AnalyticsSummary.Print(dataDir, env.Out);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            env.Error.WriteLine($"SlideRush: cannot read the analytics files: {OneLine(e)}");
            return EXIT_FAILURE;
        }
        return EXIT_OK;
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    // The whole exception goes to the log with --log; the player sees its message only.
    private static string OneLine(Exception e) => OneLine(e.Message);

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}

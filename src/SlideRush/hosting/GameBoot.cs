using Kelvane.GameOps;

/// <summary>The few calls the launcher makes into the game and its backends.</summary>
internal static class GameBoot
{
    /// <summary>Keeps the log on after the game flow starts (it switches logging off otherwise).</summary>
    public static bool KeepLogging { get => GameFlow.KeepLogging; set => GameFlow.KeepLogging = value; }

    public static void LoadContent(World world, string assetsDir) => GameContent.Load(world, assetsDir);

    public static void CreateFirstScene(World world) => GameContent.CreateFirstScene(world);

    /// <summary>How many levels the loaded content has: the highest level number.</summary>
    public static int LevelCount(World world) => LevelSet.Of(world).Count;

    /// <summary>
    /// After the first scene: the level to start in, the race record of the report and, with --autoplay,
    /// the built-in player in front of the backend's input. Returns the record, or null without a game flow.
    /// </summary>
    public static RaceRecord? PrepareRun(World world, LaunchOptions options, RunReport report)
    {
        var flow = world.FindFirst<GameFlow>(includeInactive: true);
        if (flow != null && options.Level is int level) flow.StartLevel = level;
        if (options.Fps) FrameCounter.Show(world);
        if (options.Autoplay) world.InputSource = new AutoPlayer(world, world.InputSource, options.Seed);
        return flow == null ? null : new RaceRecord(flow, report);
    }

    /// <summary>
    /// The local ad network for this run, with the command line's settings and seed, attached to the world
    /// so the services hub gives it an ad manager. Headless, an ad closes itself when no one closes it.
    /// </summary>
    public static LocalAds.LocalAdNetwork AttachAdNetwork(World world, LaunchOptions options)
    {
        var network = new LocalAds.LocalAdNetwork(world, LocalAds.LocalAdSettings.Parse(options.AdNetwork), options.Seed)
        {
            Density = () => NativeHelper.DensityOf(world.Screen),
            AutoCloseFullscreenAds = options.Headless,
        };
        NativeHelper.Device = new DesktopDevice(world);
        AdNetworks.Attach(world, network);
        return network;
    }

    /// <summary>The game has left its start-up state: the home screen (or the race asked for) is being drawn.</summary>
    public static bool PastStartUp(World world) =>
        GameFlow.Instance is { IsDestroyed: false } flow && flow.GameObject.World == world && flow.CurrentState is GameFlow.GameState.Home or GameFlow.GameState.Gameplay;

    public static IGameHost OpenWindow(World world, LaunchOptions options, string assetsDir) => new WindowGameHost(world, assetsDir);

    /// <summary>Opens the game's window before its world exists; <see cref="OpenWindow"/> then hands it the world.</summary>
    public static void OpenWindowAhead(string assetsDir) => WindowGameHost.OpenAhead(assetsDir);

    /// <summary>A window run reads each font file once for the engine's metrics and the window's glyphs.</summary>
    public static void ShareFonts(string assetsDir) => WindowGameHost.ShareFonts(assetsDir);

    public static void UnshareFonts(string assetsDir) => WindowGameHost.UnshareFonts(assetsDir);

    /// <summary>Sets the C heap up for the window (large blocks in pages of their own, few arenas) and a CPU rasteriser's threads, before any worker starts.</summary>
    public static void SettleNativeHeap() => WindowGameHost.SettleNativeHeap();

    /// <summary>Opens the window's sound device on another thread, for the window to take when it is handed the world.</summary>
    public static void OpenSoundAhead() => WindowGameHost.OpenSoundAhead();

    /// <summary>
    /// Runs the first scene's first update (its starts: the services, the ads, the music) on the worker that made it,
    /// while the window opens, with the window's sound device so the music it starts is heard. The window's first
    /// frame is then the fade's first, and start-up, which ends a fixed fade after that frame's clock read, is shorter
    /// by a frame and the first frame's draws.
    /// </summary>
    public static void UpdateFirstFrameAhead(World world)
    {
        WindowGameHost.UseSoundAhead(world);
        world.Update();
    }

    /// <summary>Closes a window opened ahead that start-up gave up on; nothing when there is none.</summary>
    public static void CloseWindowAhead() => WindowGameHost.CloseAhead();

    /// <summary>The window's size when it opens, in pixels.</summary>
    public static (int Width, int Height) WindowSize => WindowGameHost.Size;
}

using Engine.Raylib;

/// <summary>The Raylib window behind the launcher's interface.</summary>
public sealed class WindowGameHost : IGameHost
{
    private readonly RaylibHost _host;
    private bool _closed;

    /// <summary>Opens the portrait window, or takes over the one <see cref="OpenAhead"/> opened; the texts' default font is the game's body font.</summary>
    public WindowGameHost(World world, string assetsDir)
    {
        World = world;
        _host = new RaylibHost(world, Options(assetsDir));
        try
        {
            _host.Open();
        }
        catch
        {
            _host.Dispose();
            throw;
        }
    }

    /// <summary>Sets the C heap and a CPU rasteriser's threads up for a window run; first thing, before start-up's workers.</summary>
    public static void SettleNativeHeap()
    {
        RaylibHost.SettleNativeHeap();
        RaylibHost.LimitRasterThreads(RASTER_THREADS);
    }

    /// <summary>
    /// Threads for a CPU rasteriser. With one a core (15 here) a race's frames waited on whichever thread another
    /// program held up; with 8 they held under 14.2 ms at the 99th percentile where 15 went to 15-60 ms.
    /// </summary>
    public const int RASTER_THREADS = 8;

    /// <summary>Opens the window before the world exists, on the thread that will draw; the next host made takes it over.</summary>
    public static void OpenAhead(string assetsDir) => RaylibHost.OpenAhead(Options(assetsDir));

    /// <summary>
    /// The window rasterises the fonts whose metrics the engine reads: each file is read once for both.
    /// Call before either starts.
    /// </summary>
    public static void ShareFonts(string assetsDir)
    {
        foreach (var path in FontPaths(assetsDir))
            if (File.Exists(path)) Engine.Resources.SharedFiles.Share(path, 2);
    }

    /// <summary>Ends the shares of <see cref="ShareFonts"/> once start-up is over, whether both readers came or not.</summary>
    public static void UnshareFonts(string assetsDir)
    {
        foreach (var path in FontPaths(assetsDir)) Engine.Resources.SharedFiles.Drop(path);
    }

    private static IEnumerable<string> FontPaths(string assetsDir)
    {
        var options = Options(assetsDir);
        return options.Fonts.Prepend(options.DefaultFontPath!).Distinct();
    }

    /// <summary>Opens the sound device on another thread for the host to take.</summary>
    public static void OpenSoundAhead() => RaylibHost.OpenAudioAhead();

    /// <summary>Gives the world the sound device opened ahead (waiting for it), for an update before the window takes the world.</summary>
    public static void UseSoundAhead(World world) => RaylibHost.UseAudioAhead(world);

    /// <summary>Closes a window opened ahead when start-up fails before a host takes it over.</summary>
    public static void CloseAhead() => RaylibHost.CloseAhead();

    /// <summary>The window's size when it opens.</summary>
    public static (int Width, int Height) Size { get; } = (new RaylibHostOptions().Width, new RaylibHostOptions().Height);

    private static RaylibHostOptions Options(string assetsDir) => new()
    {
        DefaultFontPath = Path.Combine(assetsDir, "fonts", UiKit.BODY_FONT),
        // Every face is rasterised while the window opens; one left for its first text costs that frame tens of milliseconds.
        Fonts = new[] { UiKit.DISPLAY_FONT, UiKit.ICON_FONT }.Select(f => Path.Combine(assetsDir, "fonts", f)).ToArray(),
        // Frames are drawn off-screen first and raylib multisamples only the window, so MSAA
        // would cost a few milliseconds a frame for nothing.
        Msaa = false,
        RasterThreads = RASTER_THREADS,
    };

    public World World { get; }
    public RaylibHost Raylib => _host;
    public bool ShouldClose => _host.ShouldClose;
    public void RunFrame() => _host.RunFrame();
    public double LastWaitMs => _host.LastWaitMs;
    public double LastPrepareMs => _host.LastPrepareMs;
    public double LastShowMs => _host.LastShowMs;
    public void SaveScreenshot(string path) => _host.SaveScreenshot(path);

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            // Closing the window or quitting has told the game already; a frame limit has not.
            if (!_host.ShouldClose) World.Application.NotifyQuit();
        }
        finally
        {
            _host.Dispose();
        }
    }
}

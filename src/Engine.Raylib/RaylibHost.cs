using Engine.App;
using Engine.Audio;
using Engine.Core;
using Engine.Raylib.Audio;
using Engine.Raylib.Input;
using Engine.Raylib.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

public sealed class RaylibHostOptions
{
    public int Width = 540;
    public int Height = 960;
    public string Title = "SlideRush";
    public int TargetFps = 60;
    /// <summary>The TTF used by texts without a font of their own; raylib's built-in font when null.</summary>
    public string? DefaultFontPath;
    /// <summary>Further TTFs the game draws with: they are rasterised while the window opens, so the first text in them does not wait.</summary>
    public IReadOnlyList<string> Fonts = Array.Empty<string>();
    public bool Msaa = true;
    /// <summary>Skip faces seen from behind unless a material is double-sided.</summary>
    public bool CullBackFaces = true;
    /// <summary>Open the sound device (off: play silently, as without a sound card).</summary>
    public bool Audio = true;
    /// <summary>Threads a CPU rasteriser draws with, at most one a core, unless the environment sets them; null: the driver's own count.</summary>
    public int? RasterThreads;
}

/// <summary>
/// The desktop host: one resizable portrait window. Each frame it passes on what the window did (focus,
/// minimise, resize, close), runs the world's frame (which draws into an off-screen frame) and shows it.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static RaylibHost? _openHost;
    // The fonts of a window opened ahead of its host, while it waits to be taken over.
    private static List<(string, Task<FontRaster>)>? _ahead;
    private static Task<RaylibAudioDevice>? _aheadAudio;

    private readonly World _world;
    private readonly RaylibHostOptions _options;
    private RaylibRenderer? _renderer;
    private RaylibInput? _input;
    private RaylibAudioDevice? _audio;
    private bool _opened;
    private bool _disposed;
    private bool _closeRequested;
    private bool _quitNotified;
    private bool _focused = true;
    private bool _minimised;
    private int _fps;
    private readonly FramePacer _pacer = new(0);
    private readonly IdleTrim _idleTrim = new(NativeHeap.Trim);

    public RaylibHost(World world, RaylibHostOptions options)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _options = options ?? throw new ArgumentNullException(nameof(options));
    }

    /// <summary>Milliseconds the last frame waited after it was shown, for the next one's turn.</summary>
    public double LastWaitMs { get; private set; }

    /// <summary>Milliseconds the last frame spent on the renderer's work ahead of time.</summary>
    public double LastPrepareMs { get; private set; }

    /// <summary>Milliseconds the last frame took to be shown once its draw list was executed.</summary>
    public double LastShowMs { get; private set; }

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => _opened && !_disposed;

    /// <summary>The window was closed (the quit notice already sent) or the game asked to quit.</summary>
    public bool ShouldClose => _closeRequested || _world.Application.QuitRequested;

    /// <summary>Opens the window and the sound device and puts the backend's renderer, input and audio into the world.</summary>
    public void Open()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(RaylibHost));
        if (_opened) return;
        if (_openHost != null) throw new InvalidOperationException("A window is open already; raylib has one window per process.");
        NativeHeap.Settle();
        CompileHotPaths();
        // A window opened ahead of its world is taken over as it is.
        var ahead = _ahead;
        var aheadAudio = _aheadAudio;
        _ahead = null;
        _aheadAudio = null;
        List<(string, Task<FontRaster>)> fonts;
        try
        {
            fonts = ahead ?? OpenWindow(_options);
        }
        catch
        {
            DisposeWhenDone(aheadAudio);
            throw;
        }
        _opened = true;
        _openHost = this;
        _fps = _options.TargetFps;
        // The host paces frames itself; raylib's limiter would wait again after every frame.
        Raylib_cs.Raylib.SetTargetFPS(0);
        _pacer.Period = _fps > 0 ? 1.0 / _fps : 0;
        _world.Application.TargetFrameRate = _fps;

        _renderer = new RaylibRenderer(_options);
        _renderer.AdoptFonts(fonts);
        // Before the first frame, whose cost is start-up's either way: that frame then shows no slower than the next.
        // A world updated while the window opened shows the fade's first frame first, after the clock read the fade
        // starts from: that frame pays for its own first draws.
        if (_world.Time.FrameCount == 0) _renderer.WarmFirstFrame();
        _input = new RaylibInput();
        _world.Renderer = _renderer;
        _world.InputSource = _input;
        // Freed GL buffers and driver state go back to the system when the game lets a large part go.
        _world.Application.TrimNativeHeap = static () => NativeHeap.Trim();
        if (_options.Audio)
        {
            _audio = aheadAudio?.GetAwaiter().GetResult() ?? new RaylibAudioDevice();
            _world.Audio = _audio;
        }
        else
        {
            if (aheadAudio is { IsCompletedSuccessfully: true } && ReferenceEquals(_world.Audio, aheadAudio.Result)) _world.Audio = new SilentAudioDevice();
            DisposeWhenDone(aheadAudio);
        }
        UpdateScreen();
        var dpi = Raylib_cs.Raylib.GetWindowScaleDPI();
        _world.Screen.Dpi = 96f * (dpi.X > 0 ? dpi.X : 1f);
    }

    /// <summary>
    /// Sets up the C library's allocator for a window run (see <see cref="NativeHeap"/>). Call first thing,
    /// before start-up's workers: the cap on its arenas holds only for threads that have not allocated yet.
    /// Opening a window does it too, if nothing did before.
    /// </summary>
    public static void SettleNativeHeap() => NativeHeap.Settle();

    /// <summary>
    /// Caps the threads a CPU rasteriser draws with (at most one a core), unless the environment sets the count
    /// already (LP_NUM_THREADS). Call first thing, before start-up's workers run: it sets the process's
    /// environment, which the GL driver reads when the window opens. Returns the count set, or null.
    /// </summary>
    public static int? LimitRasterThreads(int threads) => RasterThreads.Limit(threads);

    /// <summary>
    /// Opens the window before the world that will draw in it exists, so the rest of start-up can be done
    /// on other threads meanwhile (opening it is most of a start-up's time). The next host to open takes it
    /// over; <see cref="CloseAhead"/> closes it when none will. Call on the thread that will draw.
    /// </summary>
    public static void OpenAhead(RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_openHost != null || _ahead != null) throw new InvalidOperationException("A window is open already; raylib has one window per process.");
        NativeHeap.Settle();
        // Compiled while the window opens, the drawing code is ready by the first frame.
        CompileHotPaths();
        _ahead = OpenWindow(options);
    }

    /// <summary>
    /// Opens the sound device on another thread, which it needs no window for, for the next host that opens to
    /// take. Call when nothing else writes to the error output for a moment: opening it captures that output.
    /// </summary>
    public static void OpenAudioAhead() => _aheadAudio ??= Task.Run(() => new RaylibAudioDevice());

    /// <summary>
    /// Waits for the sound device <see cref="OpenAudioAhead"/> opens and gives it to a world that updates before its
    /// host opens, so what it starts playing is heard; the host then takes the same device. Nothing without one.
    /// </summary>
    public static void UseAudioAhead(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_aheadAudio != null) world.Audio = _aheadAudio.GetAwaiter().GetResult();
    }

    /// <summary>Closes a window (and a sound device) opened ahead that no host has taken over (start-up failed before one could).</summary>
    public static void CloseAhead()
    {
        DisposeWhenDone(_aheadAudio);
        _aheadAudio = null;
        var ahead = _ahead;
        if (ahead == null) return;
        _ahead = null;
        foreach (var (_, raster) in ahead) DisposeWhenDone(raster);
        Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>Opens the window itself; the fonts are rasterised meanwhile on other threads.</summary>
    private static List<(string, Task<FontRaster>)> OpenWindow(RaylibHostOptions options)
    {
        var fonts = new List<(string, Task<FontRaster>)>();
        using (var display = DisplayProbe.Hold(out var reason))
        {
            if (display == null) throw new InvalidOperationException($"Could not open a window: {reason}.");
            // Before the font workers start: it changes the process's environment.
            if (options.RasterThreads is int threads) RasterThreads.Limit(threads);
            // Rasterising needs no window: it runs while the window and its GL context are made.
            foreach (var path in FontsToRasterise(options)) fonts.Add((path, GpuFont.RasteriseInBackground(path)));
            SyncLogLevel();
            // The library is loaded by now (the call above is its first).
            GlfwButtonHook.FindInBackground();
            var flags = ConfigFlags.ResizableWindow;
            if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            foreach (var (_, raster) in fonts) DisposeWhenDone(raster);
            throw new InvalidOperationException("Could not open a window.");
        }
        // Escape is the game's back key, not a way out of the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        return fonts;
    }

    private static bool _hotPathsCompiled;

    private static void CompileHotPaths()
    {
        if (_hotPathsCompiled) return;
        _hotPathsCompiled = true;
        HotPaths.CompileInBackground(typeof(RaylibRenderer).Assembly, typeof(World).Assembly);
    }

    private static void DisposeWhenDone(Task<FontRaster> raster) =>
        raster.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);

    private static void DisposeWhenDone(Task<RaylibAudioDevice>? audio) =>
        audio?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);

    /// <summary>Reads the window's state, runs one frame of the world and shows it.</summary>
    public void RunFrame()
    {
        if (!IsOpen) throw new InvalidOperationException("The window is not open.");
        // Once closing has been announced, no more frames run.
        if (_closeRequested || _quitNotified) return;
        SyncLogLevel();
        if (Raylib_cs.Raylib.WindowShouldClose())
        {
            _closeRequested = true;
            NotifyQuitOnce();
            return;
        }
        bool focused = Raylib_cs.Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) _input!.OnFocusLost();
            _world.Application.NotifyFocus(focused);
        }
        bool minimised = Raylib_cs.Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _world.Application.NotifyPause(minimised);
        }
        UpdateScreen();
        if (_world.Application.TargetFrameRate != _fps && _world.Application.TargetFrameRate > 0)
        {
            _fps = _world.Application.TargetFrameRate;
            _pacer.Period = 1.0 / _fps;
        }

        // Real time: the clock reads the wall, so its tick moves nothing; one update per drawn frame,
        // because the game's rules count frames.
        _world.Clock.Tick();
        // From the fade's second frame on the work ahead goes first and the update is told what it left: its pieces
        // (a shader's first draw, 8-16 ms under a CPU rasteriser) are single calls that nothing can be fitted around,
        // while the update's own work ahead (a level built in pieces) can take less. The first frame shows as soon as
        // it can; the fade's first keeps this work after its update, which reads the clock the fade starts from.
        int updated = _world.Time.FrameCount;
        double aheadMs = 0;
        if (updated >= 2)
        {
            double began = FramePacer.Now();
            // One piece runs even when nothing is left, or on a loaded machine the work would still be waiting mid-race.
            _renderer!.PrepareAhead(Math.Max(0, PrepareBudget.Room(_world.LastUpdateMs, _world.LastDrawMs, LastShowMs)));
            aheadMs = (FramePacer.Now() - began) * 1000;
        }
        _world.WorkAheadRoomMs = PrepareBudget.Left(aheadMs, _world.LastDrawMs, LastShowMs);
        _world.Update();
        double prepared = FramePacer.Now();
        if (updated == 1)
            _renderer!.PrepareAhead(Math.Max(0, PrepareBudget.Room(_world.LastUpdateMs, _world.LastDrawMs, LastShowMs)));
        // The screen is drawn straight into the window's back buffer and shown by EndDrawing; the wait for
        // the next frame comes after it, on the pacer's cadence.
        Raylib_cs.Raylib.BeginDrawing();
        double drawn = FramePacer.Now();
        LastPrepareMs = aheadMs + (drawn - prepared) * 1000;
        _renderer!.CoveredRoomMs = PrepareBudget.CoveredRoom(_world.LastUpdateMs, LastPrepareMs, _world.LastDrawMs, _renderer.LastCoveredMs, LastShowMs);
        _world.Draw();
        double shown = FramePacer.Now();
        Raylib_cs.Raylib.EndDrawing();
        double now = FramePacer.Now();
        LastShowMs = (now - shown) * 1000;
        double wait = _pacer.Wait(now);
        _idleTrim.InWait(now, wait);
        if (wait > 0) FramePacer.WaitUntil(now + wait);
        LastWaitMs = (FramePacer.Now() - now) * 1000;
        if (_world.Application.QuitRequested) NotifyQuitOnce();
    }

    /// <summary>Writes the frame just drawn as an upright PNG at the path, creating its folder.</summary>
    public void SaveScreenshot(string pngPath)
    {
        if (!IsOpen) throw new InvalidOperationException("The window is not open.");
        if (!_renderer!.SaveFrame(_world, pngPath)) throw new InvalidOperationException("No frame has been drawn yet.");
    }

    private void UpdateScreen()
    {
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        // A minimised window reports no size; keep the last one.
        if (w <= 0 || h <= 0) return;
        if (w != _world.Screen.Width || h != _world.Screen.Height) _world.Screen.Resize(w, h);
    }

    private void NotifyQuitOnce()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        _world.Application.NotifyQuit();
    }

    private static IEnumerable<string> FontsToRasterise(RaylibHostOptions options)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in options.DefaultFontPath is string d ? options.Fonts.Prepend(d) : options.Fonts)
            if (File.Exists(path) && seen.Add(Path.GetFullPath(path))) yield return path;
    }

    private static void SyncLogLevel() =>
        Raylib_cs.Raylib.SetTraceLogLevel(!Log.Enabled ? TraceLogLevel.None : GpuFont.Rasterising ? TraceLogLevel.Error : TraceLogLevel.Warning);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_opened) return;
        _renderer?.Dispose();
        _audio?.Dispose();
        if (_world.Renderer == _renderer) _world.Renderer = null;
        if (_world.InputSource == _input) _world.InputSource = null;
        if (_world.Audio == _audio) _world.Audio = new SilentAudioDevice();
        GlfwButtonHook.Uninstall();
        Raylib_cs.Raylib.CloseWindow();
        _openHost = null;
    }
}

using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Engine.App;

/// <summary>
/// Draws nothing: the headless twin of the window's renderer. It still lays out the canvases each
/// frame, as drawing them would, so screen rectangles and touches land where they would in a window.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public void Render(World world)
    {
        FramesRendered++;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) LayOut(roots[i]);
    }

    private static void LayOut(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        if (go.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            if (canvas.RenderMode == RenderMode.WorldSpace) canvas.RectTransform.LayoutChildren();
            else canvas.UpdateLayout();
            // Nested canvases are laid out with their root.
            return;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) LayOut(t.GetChild(i).GameObject);
    }

    public void RenderCamera(World world, Camera camera) { }

    public Texture2D? CaptureScreen(World world) => null;
}

/// <summary>
/// Runs a world without a window, sound device or real time: each frame is exactly
/// <see cref="FRAME_STEP"/> seconds of game and wall-clock time, taken as fast as the CPU allows.
/// </summary>
public sealed class HeadlessHost
{
    public const double FRAME_STEP = 1.0 / 60.0;

    private readonly ManualClock _clock;
    private bool _closed;

    /// <summary>A world on a manual clock that steps 1/60 s a frame, starting at the given Unix time (now by default).</summary>
    public static World CreateWorld(int? seed = null, Preferences? preferences = null, double? startUnixSeconds = null)
    {
        double start = startUnixSeconds ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        return new World(new ManualClock(start) { AutoStep = FRAME_STEP }, seed, preferences);
    }

    public HeadlessHost(World world)
    {
        if (world.Clock is not ManualClock clock)
            throw new ArgumentException("A headless world needs a ManualClock, so its frames are a fixed step.", nameof(world));
        // World.Frame, which tests call beside the host, ticks the clock by the same step.
        if (clock.AutoStep <= 0) clock.AutoStep = FRAME_STEP;
        _clock = clock;
        World = world;
        world.Renderer ??= new NullRenderer();
    }

    public World World { get; }

    public int FramesRun { get; private set; }

    /// <summary>The game asked to quit.</summary>
    public bool ShouldClose => World.Application.QuitRequested;

    public void RunFrame()
    {
        // The host moves time: exactly one fixed step per frame, however long the frame took.
        _clock.Tick();
        World.Update();
        World.Draw();
        FramesRun++;
    }

    /// <summary>Runs frames until the game quits or the limit is reached; returns the frames run by this call.</summary>
    public int Run(int maxFrames)
    {
        int n = 0;
        while (n < maxFrames && !ShouldClose)
        {
            RunFrame();
            n++;
        }
        return n;
    }

    /// <summary>Tells the game it is closing, once.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        World.Application.NotifyQuit();
    }
}

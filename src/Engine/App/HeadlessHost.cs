using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Engine.App;

/// <summary>
/// Draws nothing: the headless twin of the window's renderer. It keeps the draw list of the last frame
/// (and of the last capture), so tests can read what a window would have drawn, and carries out the
/// frame's screen copies as the window would (their textures keep their size; only the picture is missing).
/// </summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesRendered { get; private set; }
    /// <summary>The last frame's list (reused by the engine: read it before the next frame).</summary>
    public DrawList? LastFrame { get; private set; }
    public DrawList? LastCapture { get; private set; }
    public int Captures { get; private set; }
    /// <summary>Screen copies carried out so far.</summary>
    public int Copies { get; private set; }

    public void Render(World world, DrawList list)
    {
        NoteTargets(list);
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawCommandKind.CopyScreen) continue;
            var copy = list.CopyOf(c);
            if (copy.Target.IsCreated) _targets.Add(copy.Target);
            copy.Complete();
            Copies++;
        }
        if (list == world.Drawing.List)
        {
            FramesRendered++;
            LastFrame = list;
        }
        else
        {
            Captures++;
            LastCapture = list;
        }
    }

    public Texture2D? CaptureScreen(World world) => null;

    // Headless, the render textures drawn into stand for GPU memory: created, not yet released.
    private readonly HashSet<RenderTexture> _targets = new(ReferenceEqualityComparer.Instance);

    public TextureMemory Textures
    {
        get
        {
            _targets.RemoveWhere(t => !t.IsCreated);
            long bytes = 0;
            foreach (var t in _targets) bytes += t.Bytes;
            return new TextureMemory(_targets.Count, bytes);
        }
    }

    private void NoteTargets(DrawList list)
    {
        foreach (var pass in list.Passes)
            if (pass.Target is RenderTexture t && t.IsCreated) _targets.Add(t);
    }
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

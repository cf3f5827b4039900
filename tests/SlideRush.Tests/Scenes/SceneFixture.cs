/*
 * Supplies the world, the call log and the recording doubles for tests of scene transitions. A
 * SceneFixture builds a world with an awake director, and one CallLog is then shared by a
 * transition double and a FakeLoader, so calls from both land in a single list in the order they
 * happened. Entries carry the world's frame count, so the log and the loader must be given the
 * same world the director runs in. The doubles draw nothing: they log, and report themselves done
 * after a set number of calls or frames.
 */
using Kelvane.Common;

namespace SlideRush.Tests.Scenes;

/// <summary>A 1080x1920 world with a scene director whose overlay camera sits on a child object.</summary>
public sealed class SceneFixture
{
    public readonly World World;
    public readonly SceneDirector Director;
    public readonly Camera Overlay;

    public SceneFixture()
    {
        World = new World(new ManualClock { AutoStep = 1.0 / 60 });
        World.Screen.Resize(1080, 1920);
        var obj = new GameObject("SceneDirector", World);
        // Holds back the director's start-up until _overlayCamera is assigned; an active object
        // would wake the component inside AddComponent, before it has its camera.
        obj.SetActive(false);
        var camObj = obj.CreateChild("OverlayCamera");
        Overlay = camObj.AddComponent<Camera>();
        Overlay.OrthographicSize = 5f;
        Director = obj.AddComponent<SceneDirector>();
        Director._overlayCamera = Overlay;
        obj.SetActive(true);
    }

    public int Frame => World.Time.FrameCount;
}

/// <summary>Writes every call with the frame it happened in, as "Name@frame".</summary>
public sealed class CallLog
{
    private readonly World _world;
    public readonly List<string> Calls = new();

    public CallLog(World world) { _world = world; }

    public void Add(string name) => Calls.Add($"{name}@{_world.Time.FrameCount}");
    /// <summary>
    /// The "@" closes the name, so "PreLoad" finds "PreLoad@0" but not "PreLoadDone@1".
    /// </summary>
    public IEnumerable<string> Named(string name) => Calls.Where(c => c.StartsWith(name + "@", StringComparison.Ordinal));
}

/// <summary>A loader that finishes a given number of frames after its load started.</summary>
public sealed class FakeLoader : SceneLoader
{
    private readonly CallLog _log;
    private readonly World _world;
    private readonly int _frames;
    private int _startFrame = -1;

    public FakeLoader(CallLog log, World world, int frames)
    {
        _log = log;
        _world = world;
        _frames = frames;
    }

    public void PreLoad() => _log.Add("PreLoad");
    public void PreLoadDone() => _log.Add("PreLoadDone");

    public void Load()
    {
        _log.Add("Load");
        _startFrame = _world.Time.FrameCount;
    }

    public bool IsFinished()
    {
        // Frames are counted from Load, and -1 means it has not been called. With _frames = 3 and
        // Load in frame 1, polls in frames 1 to 3 give false and frame 4 gives true.
        bool done = _startFrame >= 0 && _world.Time.FrameCount >= _startFrame + _frames;
        _log.Add(done ? "IsFinished:true" : "IsFinished:false");
        return done;
    }

    public void ActiveScene() => _log.Add("ActiveScene");
}

public sealed class RecordingSequential : SceneTransitionSequential
{
    private readonly CallLog _log;
    public int OutSteps = 1;
    public int InSteps = 1;
    private int _out, _in;

    public RecordingSequential(CallLog log)
    {
        _log = log;
        onStepOutEnter = () => log.Add("onStepOutEnter");
        onStepOutDidFinish = () => log.Add("onStepOutDidFinish");
        onStepInEnter = () => log.Add("onStepInEnter");
        onStepInDidFinish = () => log.Add("onStepInDidFinish");
    }

    protected override void Enter() => _log.Add("Enter");
    protected override void StepLoad(float dt) => _log.Add("StepLoad");
    /// <summary>
    /// The increment comes first, so the current call counts: OutSteps = 2 gives false, then true.
    /// The counters are not reset, so use a new instance for each transition.
    /// </summary>
    protected override bool StepOut(float dt) { _log.Add("StepOut"); return ++_out >= OutSteps; }
    protected override bool StepIn(float dt) { _log.Add("StepIn"); return ++_in >= InSteps; }
    protected override void End() => _log.Add("End");
}

public sealed class RecordingConcurrent : SceneTransitionConcurrent
{
    private readonly CallLog _log;
    public RecordingConcurrent(CallLog log) { _log = log; }

    protected override void Enter() => _log.Add("Enter");
    protected override void StepLoad(float dt) => _log.Add("StepLoad");
    protected override bool Step(float dt) { _log.Add("Step"); return true; }
    protected override void End() => _log.Add("End");
}

using System.Diagnostics;
using Engine.App;
using Engine.Audio;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources;
using Engine.Storage;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Core;

public enum FramePhase { Idle, Input, Start, Update, Routines, LateUpdate, Tweens, Physics, Draw, EndOfFrame, Destroy }

/// <summary>Executes the draw lists the engine writes; the Raylib backend is one, the headless host records them.</summary>
public interface IRenderer
{
    /// <summary>Draws a list: a frame's, or a capture's (one camera drawn now into its target).</summary>
    void Render(World world, DrawList list);
    /// <summary>The last drawn frame as pixels, or null when nothing is drawn.</summary>
    Texture2D? CaptureScreen(World world);
    /// <summary>
    /// Gets what the engine collected of a tree (its meshes with their materials, textures, fonts) ready ahead
    /// of the tree's first draw; a renderer may spread the work over later frames.
    /// </summary>
    void Prepare(PrepareList list) { }
    /// <summary>Textures the renderer holds in GPU memory now.</summary>
    TextureMemory Textures => default;
}

/// <summary>Feeds the frame's input; a window reads the mouse and keyboard, tests script it.</summary>
public interface IInputSource
{
    void Poll(InputState input);
}

/// <summary>
/// The scene and every service under it. The host moves the clock, then runs <see cref="Update"/>
/// and <see cref="Draw"/>. The frame order is: input, time, starts, updates, routines waiting a
/// frame or seconds and scheduled actions, late updates, tweens, trigger contacts, draw, routines
/// waiting for the end of the frame, pending destroys.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _behaviours = new();
    // Only these are walked each frame: most components never override the per-frame hooks.
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private bool _frameOpen;
    private Component[] _snapshot = new Component[64];
    // Sized for a race's busiest frame (a run of coins collected, started and gone), so none grows then.
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<object> _pendingDestroy = new(64);
    private bool _behavioursDirty;
    private readonly Stack<List<Component>> _activationLists = new(WALK_LISTS);
    private readonly Stack<List<Transform>> _transformLists = new(WALK_LISTS);
    // The copies walked when objects switch or go: a few, big enough for an item's or a pooled
    // object's tree, are made with the world, so the first coin or block met mid-race makes none.
    private const int WALK_LIST_CAPACITY = 32;
    private const int WALK_LISTS = 8;

    public World(IClock? clock = null, int? seed = null, Preferences? preferences = null)
    {
        for (int i = 0; i < WALK_LISTS; i++)
        {
            _activationLists.Push(new List<Component>(WALK_LIST_CAPACITY));
            _transformLists.Push(new List<Transform>(WALK_LIST_CAPACITY));
        }
        _current = this;
        Clock = clock ?? new ManualClock();
        Time = new Time(Clock);
        Random = new GameRandom(seed);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(() => Time.GameTime);
        Resources = new ResourceStore(this);
        Preferences = preferences ?? new Preferences(null);
        Application = new Application();
        Screen = new Screen();
        Input = new InputState();
        MainThread = new MainThreadQueue();
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Audio = new SilentAudioDevice();
        Application.PauseChanged += p => Broadcast(c => c.OnApplicationPause(p));
        Application.FocusChanged += f => Broadcast(c => c.OnApplicationFocus(f));
        Application.Quitting += () => Broadcast(c => c.OnApplicationQuit());
    }

    /// <summary>The world of the current thread: the last one created or framed on it.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world exists on this thread.");
    public static World? CurrentOrNull => _current;

    public IClock Clock { get; }
    public Time Time { get; }
    public GameRandom Random { get; }
    public RoutineRunner Routines { get; }
    /// <summary>Actions delayed by game seconds, run beside the routines.</summary>
    public Scheduler Scheduler { get; }
    public ResourceStore Resources { get; }
    public Preferences Preferences { get; set; }
    public Application Application { get; }
    public Screen Screen { get; }
    public InputState Input { get; }
    public MainThreadQueue MainThread { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public IAudioDevice Audio { get; set; }
    public IRenderer? Renderer { get; set; }
    /// <summary>Writes each frame's draw list for the renderer.</summary>
    public DrawListBuilder Drawing { get; } = new();
    public IInputSource? InputSource { get; set; }
    public FramePhase Phase { get; private set; }

    /// <summary>Called by the frame after input is read and before anything updates (the UI dispatcher hooks here).</summary>
    public event Action? AfterInput;
    /// <summary>Called after late update, before tweens: systems that follow the scene (cameras, audio clocks).</summary>
    public event Action? AfterLateUpdate;

    public IReadOnlyList<GameObject> Roots => _roots;

    public int ObjectsAlive
    {
        get
        {
            int n = 0;
            foreach (var r in _roots) n += CountTree(r);
            return n;
        }
    }

    private static int CountTree(GameObject o)
    {
        int n = 1;
        foreach (var c in o.Transform._children) n += CountTree(c.GameObject);
        return n;
    }

    /// <summary>
    /// One frame as a simple host runs it: the clock's tick, one update and one draw. Tests and the
    /// headless host use it; a host that needs another rhythm calls the three itself.
    /// </summary>
    public void Frame()
    {
        Clock.Tick();
        Update();
        Draw();
    }

    /// <summary>
    /// Advances the scene by one step: input, time from the clock (which the host has moved), starts,
    /// updates, routines and scheduled actions, late updates, tweens, trigger contacts. A frame updated
    /// but not drawn is closed (end-of-frame routines, destroys) at the start of the next update.
    /// </summary>
    public void Update()
    {
        _current = this;
        long start = Stopwatch.GetTimestamp();
        if (_frameOpen) CloseFrame();

        Phase = FramePhase.Input;
        InputSource?.Poll(Input);
        Input.Resolve();
        Time.Advance();
        MainThread.Drain();
        AfterInput?.Invoke();

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Update;
        int updaters = Snapshot(_updaters);
        for (int i = 0; i < updaters; i++)
        {
            var c = _snapshot[i];
            if (c._started && c.IsActiveAndEnabled) Invoke(c, static x => x.Update());
        }

        Phase = FramePhase.Routines;
        Routines.ResumeFrameWaits();
        Scheduler.Run();

        Phase = FramePhase.LateUpdate;
        int lateUpdaters = Snapshot(_lateUpdaters);
        for (int i = 0; i < lateUpdaters; i++)
        {
            var c = _snapshot[i];
            if (c._started && c.IsActiveAndEnabled) Invoke(c, static x => x.LateUpdate());
        }
        AfterLateUpdate?.Invoke();
        Audio.Update(this);

        Phase = FramePhase.Tweens;
        Tweens.Advance(Time.DeltaTime);

        Phase = FramePhase.Physics;
        Physics.Step();

        // The snapshot must not keep destroyed objects alive until the next frame.
        Array.Clear(_snapshot, 0, Math.Max(updaters, lateUpdaters));
        _frameOpen = true;
        Phase = FramePhase.Idle;
        LastUpdateMs = Elapsed(start);
    }

    /// <summary>
    /// Draws what the last update left, then closes that frame: routines waiting for the end of the
    /// frame resume and pending destroys are carried out. Drawing again without an update only redraws.
    /// </summary>
    public void Draw()
    {
        _current = this;
        Phase = FramePhase.Draw;
        long start = Stopwatch.GetTimestamp();
        if (Renderer != null) Renderer.Render(this, Drawing.Build(this));
        LastDrawMs = Elapsed(start);
        Phase = FramePhase.Idle;
        if (!_frameOpen) return;
        long close = Stopwatch.GetTimestamp();
        CloseFrame();
        LastUpdateMs += Elapsed(close);
    }

    private void CloseFrame()
    {
        _frameOpen = false;
        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();

        Phase = FramePhase.Destroy;
        FlushDestroys();
        Input.EndFrame();
        Phase = FramePhase.Idle;
    }

    private static double Elapsed(long since) => (Stopwatch.GetTimestamp() - since) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Asks the renderer to make a tree, inactive parts and templates included, ready to draw ahead of time (nothing headless).</summary>
    public void PrepareToDraw(GameObject? root)
    {
        if (root != null && !root.IsDestroyed && Renderer != null) Renderer.Prepare(PrepareList.Collect(root));
    }

    /// <summary>Asks the renderer to make what a list holds ready to draw ahead of time (nothing headless).</summary>
    public void PrepareToDraw(PrepareList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!list.IsEmpty) Renderer?.Prepare(list);
    }

    /// <summary>Milliseconds the last frame spent outside drawing (input, logic, routines, physics, destroys).</summary>
    public double LastUpdateMs { get; private set; }

    /// <summary>Milliseconds the last frame spent drawing.</summary>
    public double LastDrawMs { get; private set; }

    /// <summary>
    /// Milliseconds of this frame left for work an update does ahead of time (a level built in pieces), once the
    /// host's own work ahead before the update is counted; set by a host that paces frames, infinite where none does.
    /// </summary>
    public double WorkAheadRoomMs { get; set; } = double.PositiveInfinity;

    /// <summary>Runs frames until the predicate holds or the limit is reached; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    private static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\" failed: {e}"); }
    }

    private int Snapshot(List<Component> list)
    {
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static c => c._destroyed);
            _updaters.RemoveAll(static c => c._destroyed);
            _lateUpdaters.RemoveAll(static c => c._destroyed);
            _behavioursDirty = false;
        }
        int n = list.Count;
        if (_snapshot.Length < n) _snapshot = new Component[Math.Max(n, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        return n;
    }

    private void RunStarts()
    {
        // Starts may add components; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c._destroyed || c._started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c._started = true;
            c._pendingStart = false;
            Invoke(c, static x => x.Start());
        }
        _pendingStart.RemoveAll(static c => c._started || c._destroyed);
    }

    // ---- scene membership -------------------------------------------------------------------

    internal void AddRoot(GameObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal int RootIndexOf(GameObject o) => _roots.IndexOf(o);

    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live component of a type in the scene (active objects only unless asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys every root object that is not kept across scene changes.</summary>
    public void UnloadScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r.IsPersistent) DestroyNow(r);
    }

    // ---- lifecycle --------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        if (c is Transform) return;
        Register(c);
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void Register(Component c)
    {
        _behaviours.Add(c);
        var hooks = FrameHooks.Of(c.GetType());
        if ((hooks & FrameHooks.Kind.Update) != 0) _updaters.Add(c);
        if ((hooks & FrameHooks.Kind.LateUpdate) != 0) _lateUpdaters.Add(c);
        Physics.OnComponentAdded(c);
    }

    internal void Activate(Component c)
    {
        if (c._destroyed) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Invoke(c, static x => x.Awake());
            if (c._destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Invoke(c, static x => x.OnEnable());
        }
        if (c.Enabled && !c._started && !c._pendingStart)
        {
            c._pendingStart = true;
            _pendingStart.Add(c);
        }
    }

    internal void Deactivate(Component c)
    {
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Invoke(c, static x => x.OnDisable());
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c._destroyed) return;
        if (c.Enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(GameObject o, bool active)
    {
        // Walk a copy: hooks may add or remove objects. Pooled objects are switched on and off every
        // frame, so the copies are reused; a hook that switches another object gets a list of its own.
        var comps = _activationLists.Count > 0 ? _activationLists.Pop() : new List<Component>(WALK_LIST_CAPACITY);
        try
        {
            o.GetComponentsInChildren(comps, includeInactive: true);
            foreach (var c in comps)
            {
                if (c is Transform || c._destroyed) continue;
                if (c.GameObject.ActiveInHierarchy != active) continue;
                if (active) Activate(c);
                else
                {
                    Routines.StopAll(c);
                    Deactivate(c);
                }
            }
        }
        finally
        {
            comps.Clear();
            _activationLists.Push(comps);
        }
    }

    internal void DestroyLater(object target)
    {
        if (target is GameObject g)
        {
            if (g.PendingDestroy) return;
            g.PendingDestroy = true;
        }
        _pendingDestroy.Add(target);
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case GameObject g: DestroyNow(g); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _pendingDestroy.Clear();
    }

    internal void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyed = true;
        // Children first, as the engines such games are written on do. Hooks may change both lists,
        // so each walk is over a copy; the copies are reused, since items are destroyed mid-race.
        var children = _transformLists.Count > 0 ? _transformLists.Pop() : new List<Transform>(WALK_LIST_CAPACITY);
        children.AddRange(o.Transform._children);
        foreach (var child in children) DestroyNow(child.GameObject);
        children.Clear();
        _transformLists.Push(children);
        var comps = _activationLists.Count > 0 ? _activationLists.Pop() : new List<Component>(WALK_LIST_CAPACITY);
        comps.AddRange(o._components);
        foreach (var c in comps)
        {
            if (c is Transform) continue;
            DestroyComponentNow(c);
        }
        comps.Clear();
        _activationLists.Push(comps);
        o.Transform._destroyed = true;
        if (o.Transform.Parent != null) o.Transform.Parent._children.Remove(o.Transform);
        else _roots.Remove(o);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        Routines.StopAll(c);
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Invoke(c, static x => x.OnDisable());
        }
        if (c._awoken) Invoke(c, static x => x.OnDestroy());
        c._destroyed = true;
        Physics.OnComponentRemoved(c);
        c.GameObject._components.Remove(c);
        _behavioursDirty = true;
    }

    private void Broadcast(Action<Component> hook)
    {
        // A copy of its own: the host may report a pause in the middle of a frame's update walk,
        // which must not have its snapshot rewritten under it.
        var copy = _behaviours.ToArray();
        foreach (var c in copy)
            if (c._awoken && !c._destroyed) Invoke(c, hook);
    }
}

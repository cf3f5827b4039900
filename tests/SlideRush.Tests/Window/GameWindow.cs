using System.Collections.Concurrent;

/// <summary>
/// The real game in a Raylib window, run on a thread of its own: the window's GL context belongs to the
/// thread that opened it, and test methods may run on any thread. Frames are a fixed 1/60 s of game time,
/// so the fade and the button press take the same number of frames on a slow machine.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private readonly bool _logWasEnabled = Log.Enabled;

    private readonly Action<World>? _beforeScene;

    /// <param name="beforeScene">Runs on the world before the first scene is made (to attach an ad network, say).</param>
    public GameWindow(Action<World>? beforeScene = null)
    {
        _beforeScene = beforeScene;
        if (!WindowFactAttribute.HasDisplay) return;
        Folder = Directory.CreateTempSubdirectory("sliderush-window-").FullName;
        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable()) work();
        }) { Name = "window", IsBackground = true };
        _thread.Start();
        Invoke(Boot);
    }

    public string Folder { get; } = "";
    public World World { get; private set; } = null!;
    public WindowGameHost Host { get; private set; } = null!;
    public ScriptedPointer Pointer { get; private set; } = null!;

    /// <summary>Runs work on the window's thread and waits for it.</summary>
    public T Invoke<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Invoke(Action work) => Invoke(() => { work(); return 0; });

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    // A hung start, not a slow one: a loaded machine takes several times the usual few seconds.
    private static readonly TimeSpan RACE_START_LIMIT = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Starts a level's race and runs frames until its racers set off. The level is built on workers and in a
    /// few milliseconds of each frame, so the frames that takes follow the machine's load: the bound is wall time.
    /// </summary>
    public GameplayController StartRace(int level = 1)
    {
        GameFlow.Instance.StartLevel = level;
        return RunUntilRacing();
    }

    /// <summary>Runs frames until a race's racers set off (the one under way, or the next one a fade brings in).</summary>
    public GameplayController RunUntilRacing()
    {
        var flow = GameFlow.Instance;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (flow.GameController?.IsPlaying != true)
        {
            if (waited.Elapsed > RACE_START_LIMIT)
                throw new InvalidOperationException($"The race never started: {frames} frames in {waited.Elapsed.TotalSeconds:F0} s, the game in {flow.CurrentState} (away: {flow.GameController?.IsAway}).");
            KeepInFront();
            Host.RunFrame();
            frames++;
        }
        return flow.GameController;
    }

    /// <summary>
    /// On the shared virtual display another test's window takes the keyboard focus and, with no window manager,
    /// nothing gives it back, so a race would stand still (away) however long it waited. The game is told it is in
    /// front again; the display's focus is left where it is, so no other test's window loses its input.
    /// </summary>
    public void KeepInFront()
    {
        if (GameFlow.Instance is { GameController.IsAway: true }) World.Application.NotifyFocus(true);
    }

    /// <summary>
    /// Runs frames until the race has moved on in <paramref name="frames"/> of them. The race stands still while
    /// its window is not in front, and on the shared virtual display another test's new window takes the focus,
    /// so a count of frames alone may look at a race that never moved. The display's focus is not taken back
    /// (another test's window would lose it in turn, and its input with it); the game is told it is in front
    /// (<see cref="KeepInFront"/>), and a race that still does not move fails here, saying so.
    /// </summary>
    public void RunRaceFrames(GameplayController race, int frames)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int moved = 0; moved < frames;)
        {
            if (waited.Elapsed > RACE_START_LIMIT)
                throw new InvalidOperationException($"The race moved in only {moved} of {frames} frames in {waited.Elapsed.TotalSeconds:F0} s (away: {race.IsAway}).");
            KeepInFront();
            Host.RunFrame();
            if (!race.IsAway) moved++;
        }
    }

    /// <summary>Saves the frame just drawn and reads it back.</summary>
    public PngImage Screenshot(string name)
    {
        string path = Path.Combine(Folder, name);
        Host.SaveScreenshot(path);
        return PngImage.Load(path);
    }

    private void Boot()
    {
        World = new World(new ManualClock { AutoStep = HeadlessHost.FRAME_STEP }, seed: 1);
        World.Application.DataPath = Folder;
        World.Preferences = Preferences.Open(Path.Combine(Folder, DataFolder.PREFERENCES_FILE));
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        GameContent.Load(World, assets);
        Host = new WindowGameHost(World, assets);
        Pointer = new ScriptedPointer(World.InputSource);
        World.InputSource = Pointer;
        _beforeScene?.Invoke(World);
        GameContent.CreateFirstScene(World);
    }

    public void Dispose()
    {
        if (_thread == null) return;
        try
        {
            Invoke(() => Host?.Close());
        }
        finally
        {
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
            Log.Enabled = _logWasEnabled;
            World?.Preferences.Flush();
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }
}

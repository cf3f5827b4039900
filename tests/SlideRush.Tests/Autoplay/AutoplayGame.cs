namespace SlideRush.Tests.Autoplay;

/// <summary>The real game, headless, with its content and first scene, and optionally the autoplayer in front of the input.</summary>
public sealed class AutoplayGame : IDisposable
{
    private readonly bool _logWasEnabled = Log.Enabled;

    private readonly bool _keepFolder;
    private readonly int? _startLevel;

    /// <param name="create">Make the first scene now; false leaves it to <see cref="CreateFirstScene"/>, so a test can attach services first.</param>
    /// <param name="folder">An existing data folder to start from (a restart); null makes a fresh one.</param>
    /// <param name="keepFolder">Leave the data folder behind on dispose, for a later run to start from.</param>
    public AutoplayGame(int seed = 1, bool autoplay = true, int? startLevel = null, AutoPlayer.Settings? settings = null,
        bool create = true, string? folder = null, bool keepFolder = false, string? assetsDir = null)
    {
        _keepFolder = keepFolder;
        _startLevel = startLevel;
        Folder = folder ?? Directory.CreateTempSubdirectory("sliderush-autoplay-").FullName;
        World = HeadlessHost.CreateWorld(seed, Preferences.Open(Path.Combine(Folder, DataFolder.PREFERENCES_FILE)), 1_767_225_600);
        World.Application.DataPath = Folder;
        GameContent.Load(World, assetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Host = new HeadlessHost(World);
        if (autoplay)
        {
            Player = new AutoPlayer(World, null, seed, settings);
            World.InputSource = Player;
        }
        if (create) CreateFirstScene();
    }

    public void CreateFirstScene()
    {
        GameContent.CreateFirstScene(World);
        Flow = GameFlow.Instance;
        if (_startLevel != null) Flow.StartLevel = _startLevel;
    }

    public string Folder { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public AutoPlayer? Player { get; }
    public GameFlow Flow { get; private set; } = null!;

    public GameplayController? Race => Flow.GameController;

    /// <summary>Runs frames until the condition holds; fails the test if it does not within the limit.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Host.RunFrame();
        }
        Assert.True(condition(), $"{what} did not happen within {maxFrames} frames");
        return maxFrames;
    }

    private bool _killed;

    /// <summary>The process dies: on dispose nothing is closed or told, only what was already stored stays.</summary>
    public void Kill() => _killed = true;

    public void Dispose()
    {
        if (!_killed) Host.Close();
        // What the store had been given is on disk either way; a kill only skips the closing.
        World.Preferences.Flush();
        Log.Enabled = _logWasEnabled;
        if (!_keepFolder)
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

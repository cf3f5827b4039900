namespace SlideRush.Tests.Autoplay;

/// <summary>The real game, headless, with its content and first scene, and optionally the autoplayer in front of the input.</summary>
public sealed class AutoplayGame : IDisposable
{
    private readonly bool _logWasEnabled = Log.Enabled;

    public AutoplayGame(int seed = 1, bool autoplay = true, int? startLevel = null, AutoPlayer.Settings? settings = null, string? assetsDir = null)
    {
        Folder = Directory.CreateTempSubdirectory("sliderush-autoplay-").FullName;
        World = HeadlessHost.CreateWorld(seed, Preferences.Open(Path.Combine(Folder, DataFolder.PREFERENCES_FILE)), 1_767_225_600);
        World.Application.DataPath = Folder;
        GameContent.Load(World, assetsDir ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Host = new HeadlessHost(World);
        if (autoplay)
        {
            Player = new AutoPlayer(World, null, seed, settings);
            World.InputSource = Player;
        }
        GameContent.CreateFirstScene(World);
        Flow = GameFlow.Instance;
        if (startLevel != null) Flow.StartLevel = startLevel;
    }

    public string Folder { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public AutoPlayer? Player { get; }
    public GameFlow Flow { get; }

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

    public void Dispose()
    {
        Host.Close();
        World.Preferences.Flush();
        Log.Enabled = _logWasEnabled;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

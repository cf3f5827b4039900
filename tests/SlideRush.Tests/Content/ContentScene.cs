using Kelvane.Common;
using Kelvane.Common.UI;

namespace SlideRush.Tests.Content;

/// <summary>
/// A headless world with the real content loaded from the shipped assets and, on request, the real
/// first scene. Frames are exactly 1/60 s.
/// </summary>
internal sealed class ContentScene : IDisposable
{
    public static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly bool _logWas = Log.Enabled;
    private readonly bool _keepLoggingWas = GameFlow.KeepLogging;
    private readonly Action<LogLevel, string>[] _sinksWere = Log.Sinks.ToArray();

    /// <summary>Errors logged while the scene ran (a component that throws in a frame is logged, not thrown).</summary>
    public readonly List<string> Errors = new();

    public readonly ManualClock Clock = new() { AutoStep = 1.0 / 60 };
    public readonly World World;
    public readonly List<string> OpenedUrls = new();

    public ContentScene(bool firstScene = true, string? assetsDir = null)
    {
        // The game flow switches the log off; keep it, so failures inside frames are seen.
        GameFlow.KeepLogging = true;
        Log.Enabled = true;
        Log.SetSinks((level, message) => { if (level == LogLevel.Error) Errors.Add(message); });
        World = new World(Clock, seed: 1, preferences: new Preferences(null));
        World.Application.UrlOpener = url => { OpenedUrls.Add(url); return true; };
        GameContent.Load(World, assetsDir ?? AssetsDir);
        if (firstScene) GameContent.CreateFirstScene(World);
    }

    public void Dispose()
    {
        Log.Enabled = _logWas;
        GameFlow.KeepLogging = _keepLoggingWas;
        Log.SetSinks(_sinksWere);
    }

    public void Frames(int n) => World.RunFrames(n);

    public bool RunUntil(Func<bool> done, int maxFrames = 600) => World.RunUntil(done, maxFrames);

    /// <summary>Runs the start of the game until the home screen is up and its fade has cleared.</summary>
    public HomeUI StartToHome()
    {
        Assert.True(RunUntil(() => GameFlow.Instance.CurrentState == GameFlow.GameState.Home), "never reached Home");
        Assert.True(RunUntil(() => !SceneDirector.Instance.IsRunningTransition()), "the fade never ended");
        return Shown<HomeUI>() ?? throw new Xunit.Sdk.XunitException("the home screen is not shown");
    }

    public T? Shown<T>() where T : UIController =>
        UIManager.Instance.VisibleUIs[0].ActiveControllers.Select(a => a.Controller).OfType<T>().LastOrDefault(c => c.IsAlive);

    public static GameObject Child(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == name)?.GameObject
        ?? throw new Xunit.Sdk.XunitException($"no \"{name}\" under \"{root.Name}\"");

    /// <summary>A real tap (down, then up a frame later) on the middle of a UI object, through the event system.</summary>
    public void Tap(GameObject target)
    {
        UIManager.Instance.GetComponent<Canvas>()!.UpdateLayout();
        var at = ((RectTransform)target.Transform).ScreenRect.Center;
        World.Input.SetPointer(at, true);
        World.Frame();
        World.Input.SetPointer(at, false);
        World.Frame();
    }
}

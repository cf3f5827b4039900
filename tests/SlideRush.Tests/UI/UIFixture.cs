/*
 * Builds the small world the UI tests run in: a camera, an event system and a UIManager over two
 * layers, with screens that log their hooks. The constructor registers a builder for each screen
 * path, and Show has the manager load a path, clone its template and put the clone on a layer.
 * Clones write to the fixture's one EventLog, so a test can read the order of hooks across
 * screens. Time moves only when a test runs a frame.
 */
using Kelvane.Common.UI;

namespace SlideRush.Tests.UI;

/// <summary>Shared by every clone of a template, so one log sees the whole story.</summary>
public sealed class EventLog
{
    public readonly List<string> Entries = new();
    public void Add(string e) => Entries.Add(e);
    public int Count(string e) => Entries.Count(x => x == e);
    public void Clear() => Entries.Clear();
}

/// <summary>A screen that writes its lifecycle hooks to a log as "Name:Hook".</summary>
public class LoggingScreen : UIController
{
    /// <summary>
    /// A log of its own until BuildTemplate or a test puts in a shared one, so a hook never meets
    /// null.
    /// </summary>
    internal EventLog Log = new();
    internal string ScreenName = "";
    /// <summary>
    /// Called after the refresh is logged, so a test can act from inside the refresh, such as
    /// releasing the screen.
    /// </summary>
    internal Action? OnRefresh;

    protected override void OnUIStart() => Log.Add($"{ScreenName}:Start");
    protected override void OnUIActive() => Log.Add($"{ScreenName}:Active");
    protected override void OnUIDeactive() => Log.Add($"{ScreenName}:Deactive");
    protected override void OnUIRefresh() { Log.Add($"{ScreenName}:Refresh"); OnRefresh?.Invoke(); }
    protected override void OnBack() => Log.Add($"{ScreenName}:Back");
    protected override void OnUIRemoved() => Log.Add($"{ScreenName}:Removed");
}

/// <summary>
/// Differs from LoggingScreen by type alone; BuildTemplate attaches it when other is true.
/// </summary>
public class OtherScreen : LoggingScreen { }

/// <summary>A world with a UI manager over two layer roots, an event system and screen templates "A", "B", "C".</summary>
public sealed class UIFixture
{
    public readonly World World;
    public readonly UIManager Manager;
    public readonly Transform Layer0;
    public readonly Transform Layer1;
    public readonly GameObject EventSystemObject;
    public readonly Camera CameraUI;
    public readonly EventLog Log = new();
    /// <summary>
    /// Counts templates built, not clones made, which shows whether a second show went back to the
    /// builder.
    /// </summary>
    public int Builds;

    /// <summary>
    /// Sets up the manager's fields before its start-up runs. The optional action gets layer 0
    /// before the manager exists, so that screens placed there are found at start-up.
    /// </summary>
    public UIFixture(Action<Transform>? placeBeforeStart = null)
    {
        World = new World(new ManualClock { AutoStep = 1.0 / 60 });
        var camObj = new GameObject("CameraUI", World);
        CameraUI = camObj.AddComponent<Camera>();
        CameraUI.Orthographic = true;
        EventSystemObject = new GameObject("EventSystem", World);
        var events = EventSystemObject.AddComponent<EventSystem>();

        var root = new GameObject("UIManager", World, rect: true);
        // Kept inactive while it is put together; otherwise the manager would start before its
        // camera, event system and layers are set.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        Layer0 = root.CreateChild("Layer0", rect: true).Transform;
        Layer1 = root.CreateChild("Layer1", rect: true).Transform;
        placeBeforeStart?.Invoke(Layer0);
        Manager = root.AddComponent<UIManager>();
        Manager._baseUIPath = "UI";
        Manager._cameraUI = CameraUI;
        Manager._eventSystem = events;
        // A layer's number is its index in this list.
        Manager._UILayers = new List<Transform> { Layer0, Layer1 };
        // The manager starts inside this call: screens placed under layer 0 have logged their
        // hooks before the constructor returns.
        root.SetActive(true);

        foreach (var name in new[] { "A", "B", "C" })
        {
            string n = name;
            // Registers a builder, not a template, so nothing is built until a path is asked for.
            // The prefix matches _baseUIPath, so "A" finds "UI/A".
            World.Resources.Register($"UI/{n}", () => BuildTemplate(n));
        }
    }

    public GameObject BuildTemplate(string name, bool other = false)
    {
        Builds++;
        var t = GameObject.CreateTemplate(name, rect: true);
        t.AddComponent<Canvas>();
        t.AddComponent<GraphicRaycaster>();
        var screen = other ? t.AddComponent<OtherScreen>() : t.AddComponent<LoggingScreen>();
        screen.Log = Log;
        screen.ScreenName = name;
        return t;
    }

    public LoggingScreen Show(string path, bool overlap = false, int layer = 0) => Manager.ShowUIOnTop<LoggingScreen>(path, overlap, layer);

    /// <summary>
    /// Copies the top group's screens into a new list, ordered with the topmost last.
    /// </summary>
    public List<UIController> TopGroup(int layer = 0) => Manager.VisibleUIs[layer].ActiveControllers.Select(e => e.Controller).ToList();

    /// <summary>
    /// Counts the top group and each one hidden beneath it. An empty group counts too, so a layer
    /// whose screens are all released gives 1.
    /// </summary>
    public int StackDepth(int layer = 0)
    {
        int n = 0;
        for (var g = Manager.VisibleUIs[layer]; g != null; g = g.HiddenData) n++;
        return n;
    }

    /// <summary>
    /// The key press takes effect in the frame that follows, so the two belong together. That frame
    /// also refreshes the shown screens.
    /// </summary>
    public void PressBack()
    {
        World.Input.PressKey(Key.Escape);
        World.Frame();
    }
}

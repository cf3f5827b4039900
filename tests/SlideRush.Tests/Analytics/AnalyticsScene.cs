/*
 * Plays the game's analytics without a device: a test raises the hub's events by hand, moves a
 * manual clock and reads what the agents and the client received. AnalyticsScene ties this
 * together: its constructor launches a world, Start adds the agents to a new manager and starts
 * it, and Background, Advance and Frames then drive it. TestAppService is the hub the manager
 * listens to, and RecordingAgent keeps its calls as text lines. Relaunch keeps the preferences but
 * rebuilds the clock, world, hub and client, so Start must be called again after it; until then
 * Manager is still the one from the previous launch.
 */
using System.Collections;
using Kelvane.GameOps;
using LocalAnalytics;

namespace SlideRush.Tests.Analytics;

/// <summary>A hub for analytics tests: the real hub's events and routines, raised by the test.</summary>
internal sealed class TestAppService : Component, IMainAppService
{
    private event AppPaused? _paused;
    private event Action? _quit;
    private event Action? _dateChanged;
    private AppPerfChanged? _perfChanged;

    public bool IsFirebaseReady { get; set; }
    public bool IsAppPaused { get; private set; }

    public void RunOnMainThread(Action action) => World.MainThread.Enqueue(action);
    public Routine? StartRoutine(IEnumerator routine) => StartCoroutine(routine);
    public void StopRoutine(Routine? routine) => StopCoroutine(routine);
    public bool ShouldMuteVideoAd() => false;
    public void SetAppInputActive(bool active) { }
    public void SubscribeAppPause(AppPaused listener) => _paused += listener;
    public void UnSubscribeAppPause(AppPaused listener) => _paused -= listener;
    public void SubscribeAppQuit(Action listener) => _quit += listener;
    public void UnSubscribeAppQuit(Action listener) => _quit -= listener;
    public void SubscribeAppPerfChanged(AppPerfChanged listener) => _perfChanged += listener;
    public void UnSubscribeAppPerfChanged(AppPerfChanged listener) => _perfChanged -= listener;
    public void SubscribeAppDateChanged(Action onDateChanged) => _dateChanged += onDateChanged;
    public void UnSubscribeAppDateChanged(Action onDateChanged) => _dateChanged -= onDateChanged;

    public void Pause(bool paused)
    {
        // The flag changes before the listeners run, so a listener that reads IsAppPaused sees the
        // new state.
        IsAppPaused = paused;
        _paused?.Invoke(paused);
    }

    public void Quit() => _quit?.Invoke();
    /// <summary>
    /// Removing the last listener turns a delegate field back into null, so this also shows that
    /// everyone has unsubscribed.
    /// </summary>
    public bool HasPerfListeners => _perfChanged != null;
    public void ChangeDate() => _dateChanged?.Invoke();
}

/// <summary>An agent that writes down every call it receives.</summary>
internal sealed class RecordingAgent : IAnalyticsAgent
{
    public RecordingAgent(bool isUA = false) { IsUAAgent = isUA; }

    public bool IsUAAgent { get; }
    public List<string> Calls { get; } = new();
    public List<(string Name, OrderedDictionary<string, object?> Parameters)> WithParameters { get; } = new();

    /// <summary>
    /// The prefix "event " is six characters long, so "event e1" gives "e1"; scene, property,
    /// revenue and ad lines are left out.
    /// </summary>
    public IEnumerable<string> Events => Calls.Where(c => c.StartsWith("event ")).Select(c => c[6..]);

    public void LogSceneName(string sceneName, string sceneClass) => Calls.Add($"scene {sceneName} {sceneClass}");
    public void SetUserProperty(string name, string value) => Calls.Add($"property {name}={value}");
    public void LogEvent(string eventName) => Calls.Add($"event {eventName}");
    public void LogEventWithParameters(string eventName, OrderedDictionary<string, object?> parameters)
    {
        Calls.Add($"event {eventName}");
        // Keeps the caller's map itself, not a copy, so later changes to it show up here.
        WithParameters.Add((eventName, parameters));
    }
    public void LogRevenue(string eventName, double value, string currency, string transactionId, string productId) =>
        Calls.Add($"revenue {eventName} {value} {currency} {transactionId} {productId}");
    public void LogLoyalUser() => Calls.Add("loyal");
    public void LogShowBannerAd() => Calls.Add("show banner");
    public void LogShowInterstitialAd() => Calls.Add("show interstitial");
    public void LogBannerAdClicked(string adUnitId, string adNetwork) => Calls.Add($"banner clicked {adUnitId} {adNetwork}");
    public void LogInterstitialAdClicked(string adUnitId, string adNetwork) => Calls.Add($"interstitial clicked {adUnitId} {adNetwork}");
    public void LogCompleteRewardedAd(string adUnitId, string adNetwork) => Calls.Add($"rewarded completed {adUnitId} {adNetwork}");
}

/// <summary>
/// A headless world with a test hub, an in-memory analytics client and a store that outlives
/// <see cref="Relaunch"/>, so one test can play several starts of the game on simulated days.
/// </summary>
internal sealed class AnalyticsScene
{
    public AnalyticsScene(DateTime startUtc, Preferences? prefs = null)
    {
        Prefs = prefs ?? new Preferences(null);
        Launch(startUtc);
    }

    public Preferences Prefs { get; }
    public World World { get; private set; } = null!;
    public ManualClock Clock { get; private set; } = null!;
    public TestAppService Hub { get; private set; } = null!;
    public AnalyticsClient Client { get; private set; } = null!;
    public AnalyticsManager Manager { get; private set; } = null!;

    public DateTime UtcNow => World.Time.UtcNow;

    private void Launch(DateTime startUtc)
    {
        // The clock counts in seconds since 1970, so the start date is turned into that number
        // first.
        double unix = (startUtc - DateTime.UnixEpoch).TotalSeconds;
        Clock = new ManualClock(unix) { AutoStep = HeadlessHost.FRAME_STEP };
        World = new World(Clock, 1, Prefs);
        Hub = new GameObject("KelvaneApp", World).AddComponent<TestAppService>();
        Client = AnalyticsClient.For(World);
    }

    /// <summary>A manager with these agents, started as the hub starts it.</summary>
    public AnalyticsManager Start(int sessionTimeout = 30, params IAnalyticsAgent[] agents)
    {
        Manager = new AnalyticsManager(sessionTimeout, Hub, World, Client);
        // Agents go in before Start, so that whatever the manager sends while starting reaches
        // them too.
        foreach (var a in agents) Manager.AddAgent(a);
        Manager.Start();
        return Manager;
    }

    /// <summary>The game quits now and is started again at <paramref name="utc"/> on the same store.</summary>
    public void Relaunch(DateTime utc)
    {
        // Quit comes first, while the old hub and clock are still in place, so its listeners can
        // store the moment of quitting for the next launch to read.
        Hub.Quit();
        Launch(utc);
    }

    /// <summary>Moves the wall clock on, then runs one frame (a stall or a long pause, as far as the game can tell).</summary>
    public void Advance(TimeSpan time)
    {
        // The clock jumps before the frame runs, so that frame already sees the new time.
        Clock.Advance(time.TotalSeconds);
        World.Frame();
    }

    public void Frames(int n) => World.RunFrames(n);

    /// <summary>Background for a while, then back.</summary>
    public void Background(TimeSpan time)
    {
        // The time passes between the two pause events, so the return is measured against the
        // moment of leaving.
        Hub.Pause(true);
        Advance(time);
        Hub.Pause(false);
    }

    public IEnumerable<string> ClientEvents => Client.MemoryRecords.Where(r => r.Kind == RecordKind.Event).Select(r => r.Name);

    /// <summary>
    /// A property may be sent more than once. Grouping by name avoids the exception ToDictionary
    /// throws on a duplicate key, and the last value sent wins.
    /// </summary>
    public Dictionary<string, string?> ClientProperties => Client.MemoryRecords
        .Where(r => r.Kind == RecordKind.UserProperty)
        .GroupBy(r => r.Name).ToDictionary(g => g.Key, g => g.Last().Value);
}

/*
 * Builds the world that the ad tests run in and records what the ad manager does there. The
 * constructor wires clock, world, network, app service, listener and manager together; a test then
 * calls the manager, steps frames until a condition holds, and reads the outcome from three
 * records: log lines, listener events and input switches. Log settings and the native density
 * source are static, so a scene changes them for the whole process and Dispose has to put them
 * back. Events and log lines may come from threads other than the test's, which is why both are
 * kept in concurrent queues.
 */
using System.Collections;
using System.Collections.Concurrent;
using Kelvane.GameOps;
using LocalAds;

/// <summary>
/// A headless world with the local ad network in scripted use, a small app service in place of the hub,
/// a recording listener and the ad manager under test. Frames advance the game clock by 1/60 s.
/// </summary>
internal sealed class AdScene : IDisposable
{
    /// <summary>
    /// Sets both the clock step and the conversion in Seconds, so a scripted latency of 0.5 s takes
    /// about 30 frames.
    /// </summary>
    public const int FPS = 60;
    public const string INTERSTITIAL = "unit-interstitial";
    public const string REWARDED = "unit-rewarded";
    public const string OPEN = "unit-open";
    public const string BANNER = "unit-banner";

    /// <summary>
    /// Read by the field initializer, which runs before the constructor body switches logging on;
    /// moved below that switch, it would save true and Dispose could no longer restore the earlier
    /// setting.
    /// </summary>
    private readonly bool _logWas = Log.Enabled;
    public readonly ManualClock Clock = new() { AutoStep = 1.0 / FPS };
    public readonly World World;
    public readonly LocalAdNetwork Network;
    public readonly TestAppService App;
    public readonly RecordingAdListener Listener;
    public readonly AdManager Ads;
    /// <summary>
    /// Each entry is stored as "level: message", so a test can search for "Warning: ..." to check
    /// the level together with the text, or for the bare text to accept whatever level it came
    /// with.
    /// </summary>
    public readonly ConcurrentQueue<string> Logged = new();

    /// <summary>A phone's screen: pixels, density and dpi; the network measures banners with the same density.</summary>
    public void Device(int width, int height, float density, float dpi = 420)
    {
        World.Screen.Resize(width, height);
        World.Screen.Dpi = dpi;
        // The manager's side and the network's side each read density from their own source. Both
        // must return the same number, or pixel positions published by the manager would no longer
        // agree with the rectangles of the network's views.
        NativeHelper.DensitySource = () => density;
        Network.Density = () => density;
    }

    /// <summary>
    /// The order matters: the log sink is in place before the network and the manager exist, so
    /// messages from their construction are captured too, and the network must exist before the
    /// listener, which asks it about threads. With listener set to false the Listener object is
    /// still created but never attached, so its Events stay empty unless a test feeds it directly.
    /// </summary>
    public AdScene(LocalAdSettings? settings = null, bool padding = false, bool adaptive = false, bool listener = true)
    {
        World = new World(Clock, seed: 1, preferences: new Preferences(null));
        Log.Enabled = true;
        Log.SetSinks((level, message) => Logged.Enqueue($"{level}: {message}"));
        // Zero jitter and the fixed seeds keep load times repeatable, so tests can reason in
        // frames. Tests that need a certain window between request and load pass their own
        // settings.
        settings ??= new LocalAdSettings { InitDelay = 0.1, Latency = 0.5, Jitter = 0 };
        Network = new LocalAdNetwork(World, settings, seed: 7);
        World.Application.InternetReachable = true;
        var obj = new GameObject("App", World);
        App = obj.AddComponent<TestAppService>();
        Listener = new RecordingAdListener(Network);
        Ads = new AdManager(padding, adaptive, BANNER, INTERSTITIAL, REWARDED, OPEN, App, Network, World.Time, World.Screen);
        if (listener) Ads.AdEventsListener = Listener;
    }

    public void Dispose()
    {
        // Undoes the override made by Device; without this a later scene that never calls Device
        // would still measure with this scene's density.
        NativeHelper.DensitySource = NativeHelper.WindowDensity;
        Network.Dispose();
        Log.Enabled = _logWas;
        Log.SetSinks((l, m) => Console.Error.WriteLine($"[{l}] {m}"));
    }

    public void Frames(int n) => World.RunFrames(n);

    /// <summary>
    /// Rounds to whole frames: 0.25 s gives 15 frames and 70 s gives 4200, while a span under half
    /// a frame runs none.
    /// </summary>
    public void Seconds(double s) => World.RunFrames((int)Math.Round(s * FPS));

    /// <summary>
    /// The limit counts frames, not real time: 6000 frames are 100 s of game time. Callers assert
    /// the result, so a condition that is never met shows up as a failed test instead of an endless
    /// loop.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 6000) => World.RunUntil(done, maxFrames);

    /// <summary>Runs until the network has initialised (its callback reached the manager).</summary>
    public void Initialised() => Assert.True(RunUntil(() => Ads.IsMobileAdsInitialized), "the network never initialised");

    public List<string> Messages => Logged.ToList();

    /// <summary>
    /// Matches a case-sensitive part of a line, so a short text can also hit unrelated messages;
    /// CountLogged matches the same way and counts lines, not occurrences within a line.
    /// </summary>
    public bool HasLogged(string text) => Logged.Any(l => l.Contains(text, StringComparison.Ordinal));

    public int CountLogged(string text) => Logged.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void ClearLog() => Logged.Clear();

    public long UnixNow => World.Time.UnixTimeSeconds;

    /// <summary>Requests and loads the interstitial (scripted with <paramref name="script"/>), returning when it is loaded.</summary>
    public void LoadInterstitial(ScriptedAd? script = null)
    {
        // The script has to be handed over before the request, since the request is what makes the
        // network produce an ad. Without a script the network's own default ad is loaded. On a
        // timeout the whole log goes into the failure message.
        if (script != null) Network.Script(AdFormat.Interstitial, script);
        Ads.RequestInterstitial();
        Assert.True(RunUntil(() => Ads.IsInterstitialAdLoaded), "the interstitial never loaded: " + string.Join(" | ", Messages));
    }
}

/// <summary>The hub's service interface, with switchable muting and a record of input switches.</summary>
internal sealed class TestAppService : Component, IMainAppService
{
    /// <summary>
    /// Read through ShouldMuteVideoAd at the moment the manager asks, so a test can load an ad with
    /// sound and switch the device to muted before showing it.
    /// </summary>
    public bool MuteVideoAds;
    /// <summary>
    /// Keeps each call in order, repeats included, while InputActive holds only the latest value. A
    /// show that fails at once leaves the pair false, true here, which InputActive alone could not
    /// reveal.
    /// </summary>
    public readonly List<bool> InputSwitches = new();
    public bool InputActive = true;

    /// <summary>
    /// Only queues the action; it runs when the world drains its main-thread queue, not inside this
    /// call.
    /// </summary>
    public void RunOnMainThread(Action action) => World.MainThread.Enqueue(action);
    public Routine? StartRoutine(IEnumerator routine) => StartCoroutine(routine);
    public void StopRoutine(Routine? routine) => StopCoroutine(routine);
    public bool IsAppPaused => false;
    public bool ShouldMuteVideoAd() => MuteVideoAds;
    public bool IsFirebaseReady => false;

    public void SetAppInputActive(bool active)
    {
        InputSwitches.Add(active);
        InputActive = active;
    }

    /// <summary>
    /// The subscription methods drop their listeners, so pause, quit, performance and date changes
    /// never reach a subscriber through this service.
    /// </summary>
    public void SubscribeAppPause(AppPaused listener) { }
    public void UnSubscribeAppPause(AppPaused listener) { }
    public void SubscribeAppQuit(Action listener) { }
    public void UnSubscribeAppQuit(Action listener) { }
    public void SubscribeAppPerfChanged(AppPerfChanged listener) { }
    public void UnSubscribeAppPerfChanged(AppPerfChanged listener) { }
    public void SubscribeAppDateChanged(Action onDateChanged) { }
    public void UnSubscribeAppDateChanged(Action onDateChanged) { }
}

/// <summary>Records every ad event as "Name(arguments)", and whether it came on the network's thread.</summary>
internal sealed class RecordingAdListener : IAdEventsListener
{
    private readonly LocalAdNetwork _network;
    /// <summary>
    /// Holds the formatted text together with the thread flag, in order of arrival. Tests compare
    /// the text exactly, so a change to the format in Add breaks their expected strings.
    /// </summary>
    public readonly ConcurrentQueue<(string Event, bool OnNetworkThread)> Events = new();

    public RecordingAdListener(LocalAdNetwork network) { _network = network; }

    /// <summary>
    /// Lets a test inspect or change the request builder. It is called after the build event has
    /// been recorded, and nothing happens when it is null.
    /// </summary>
    public Action<AdRequest.Builder>? OnBuild { get; set; }

    /// <summary>
    /// Cuts each entry at its first parenthesis, so "OnOpenAdClosed(resume, unit-open)" becomes
    /// "OnOpenAdClosed". The list is a fresh snapshot on each read and does not grow with later
    /// events.
    /// </summary>
    public List<string> Names => Events.Select(e => e.Event.Split('(')[0]).ToList();

    public List<string> All => Events.Select(e => e.Event).ToList();

    public int Count(string name) => Names.Count(n => n == name);

    /// <summary>
    /// The added parenthesis makes the whole name match, not just its beginning. When nothing
    /// matches, LastOrDefault yields a tuple whose Event is null, and that is turned into a null
    /// result.
    /// </summary>
    public (string Event, bool OnNetworkThread)? Last(string name) =>
        Events.LastOrDefault(e => e.Event.StartsWith(name + "(", StringComparison.Ordinal)) is var x && x.Event != null ? x : null;

    /// <summary>
    /// Runs on the thread that raised the event, so the thread flag must be read here and not when
    /// a test looks at the entry. Null arguments print as "none": a show without a placement reads
    /// "OnOpenAdShow(none, unit-open, ...)".
    /// </summary>
    private void Add(string name, params object?[] args) =>
        Events.Enqueue(($"{name}({string.Join(", ", args.Select(a => a?.ToString() ?? "none"))})", _network.IsCallbackThread));

    /// <summary>
    /// The handlers pass their own name through nameof, so renaming one changes the recorded text,
    /// while the tests look events up by plain strings that have to be changed by hand.
    /// </summary>
    public void OnOpenAdStartLoading(string adUnitId) => Add(nameof(OnOpenAdStartLoading), adUnitId);
    public void OnOpenAdLoaded(string adUnitId, string? adNetwork) => Add(nameof(OnOpenAdLoaded), adUnitId, adNetwork);
    public void OnOpenAdFailedToLoad(string adUnitId, string? adNetwork) => Add(nameof(OnOpenAdFailedToLoad), adUnitId, adNetwork);
    public void OnOpenAdFailedToShow(string? placementId, string adUnitId, string? adNetwork) => Add(nameof(OnOpenAdFailedToShow), placementId, adUnitId, adNetwork);
    public void OnOpenAdShow(string? placementId, string adUnitId, string? adNetwork) => Add(nameof(OnOpenAdShow), placementId, adUnitId, adNetwork);
    public void OnOpenAdClosed(string? placemendId, string adUnitId) => Add(nameof(OnOpenAdClosed), placemendId, adUnitId);
    public void OnOpenAdPaid(string? adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) => Add(nameof(OnOpenAdPaid), adPlacement, adUnitId, adNetwork, value, currencyCode, precision);
    public void OnBannerAdRefresh(string adPlacement, string adUnitId, string? adNetwork, float MAXEstValueUSD) => Add(nameof(OnBannerAdRefresh), adPlacement, adUnitId, adNetwork, MAXEstValueUSD);
    public void OnBannerAdFailedToLoad(string adUnitId, string errorMessage) => Add(nameof(OnBannerAdFailedToLoad), adUnitId, errorMessage);
    public void OnBannerAdClicked(string adPlacement, string adUnitId, string? adNetwork) => Add(nameof(OnBannerAdClicked), adPlacement, adUnitId, adNetwork);
    public void OnBannerAdPaid(string adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) => Add(nameof(OnBannerAdPaid), adPlacement, adUnitId, adNetwork, value, currencyCode, precision);
    public void OnInterstitialAdStartLoading(string adUnitId) => Add(nameof(OnInterstitialAdStartLoading), adUnitId);
    public void OnInterstitialAdLoaded(string adUnitId, string? adNetwork) => Add(nameof(OnInterstitialAdLoaded), adUnitId, adNetwork);
    public void OnInterstitialAdShow(string? placementId, string adUnitId, string? adNetwork, float MAXEstValueUSD) => Add(nameof(OnInterstitialAdShow), placementId, adUnitId, adNetwork, MAXEstValueUSD);
    public void OnInterstitialAdClosed(string? placemendId, string adUnitId) => Add(nameof(OnInterstitialAdClosed), placemendId, adUnitId);
    public void OnInterstitialAdFailedToLoad(string adUnitId, string errorMessage) => Add(nameof(OnInterstitialAdFailedToLoad), adUnitId, errorMessage);
    public void OnInterstitialAdClicked(string? placemendId, string adUnitId, string? adNetwork) => Add(nameof(OnInterstitialAdClicked), placemendId, adUnitId, adNetwork);
    public void OnInterstitialAdPaid(string? placemendId, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) => Add(nameof(OnInterstitialAdPaid), placemendId, adUnitId, adNetwork, value, currencyCode, precision);
    public void OnRewardedAdStartLoading(string adUnitId) => Add(nameof(OnRewardedAdStartLoading), adUnitId);
    public void OnRewardedAdLoaded(string adUnitId, string? adNetwork) => Add(nameof(OnRewardedAdLoaded), adUnitId, adNetwork);
    public void OnRewardedAdShow(string? placemendId, string adUnitId, string? adNetwork) => Add(nameof(OnRewardedAdShow), placemendId, adUnitId, adNetwork);
    public void OnRewardedAdClosed(string? placemendId, string adUnitId) => Add(nameof(OnRewardedAdClosed), placemendId, adUnitId);
    public void OnRewardedAdUserEarned(string? placemendId, string adUnitId, string? adNetwork, float MAXEstValueUSD) => Add(nameof(OnRewardedAdUserEarned), placemendId, adUnitId, adNetwork, MAXEstValueUSD);
    public void OnRewardedAdFailedToLoad(string adUnitId, string errorMessage) => Add(nameof(OnRewardedAdFailedToLoad), adUnitId, errorMessage);
    public void OnRewardedAdFailedToShow(string? placemendId, string adUnitId, string? adNetwork) => Add(nameof(OnRewardedAdFailedToShow), placemendId, adUnitId, adNetwork);
    public void OnRewardedAdPaid(string? adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) => Add(nameof(OnRewardedAdPaid), adPlacement, adUnitId, adNetwork, value, currencyCode, precision);

    public void BuildInterstitialAdRequest(AdRequest.Builder builder, bool isMuted)
    {
        // Records whether the request was built as muted, which lets a test check the manager's
        // decision at request time separately from the one at show time.
        Add(nameof(BuildInterstitialAdRequest), isMuted);
        OnBuild?.Invoke(builder);
    }

    public void BuildBannerAdRequest(AdRequest.Builder builder)
    {
        Add(nameof(BuildBannerAdRequest));
        OnBuild?.Invoke(builder);
    }

    public void BuildRewardedAdRequest(AdRequest.Builder builder, bool isMuted)
    {
        Add(nameof(BuildRewardedAdRequest), isMuted);
        OnBuild?.Invoke(builder);
    }
}

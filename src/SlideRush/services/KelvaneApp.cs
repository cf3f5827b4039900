using System.Collections;
using LocalAnalytics;

namespace Kelvane.GameOps;

/// <summary>
/// The app services hub: reads the configuration, owns the analytics and ad managers, passes the
/// application's pause, focus, quit and date-change events on to them, and hands work to the main
/// thread. One per app; a second one stays inert.
/// </summary>
public partial class KelvaneApp : Component, IMainAppService
{
    public const string APP_CONFIGS_RESOURCE = "app_configs";

    // Field-like events swap their delegate whole on every change (and `-=` drops the most recent
    // equal subscription), so subscribing from any thread never disturbs a raise under way.

    /// <summary>Raised when the app goes to the background (true) or returns (false).</summary>
    public event AppPaused? OnAppPaused;

    public event Action? OnAppQuit;

#pragma warning disable CS0067 // offered to subscribers; nothing in the game raises these two
    /// <summary>Nothing in the game raises it; kept for services that want to listen.</summary>
    public event AppPerfChanged? OnAppPerfChanged;

    public static KelvaneApp? Instance { get; private set; }

    private bool _enableFPSCounter;
    private float _FPSUpdateInterval;
    private float _refreshFPSTimeleft;
    private int _currentDay;
    private int _interstitialAdNumber;
    private int _rewardedAdNumber;

    private bool _inert;
    private MainThreadQueue _mainThread = null!;
    private Application? _application;
    private Task<DependencyStatus>? _dependencyCheck;

    /// <summary>The loaded configuration; none on an inert hub or when the resource is missing.</summary>
    public AppConfigs? AppConfigs { get; private set; }

    public bool IsAppPaused { get; private set; }

    /// <summary>The analytics service reported itself available; goes true at most once.</summary>
    public bool IsFirebaseReady { get; private set; }

    /// <summary>The analytics manager; none until the initialisation has made it.</summary>
    public AnalyticsManager? AnalyticsManager { get; private set; }

    /// <summary>The advertising manager; none until the initialisation has made it.</summary>
    public IAdManager? AdManager { get; internal set; }

    /// <summary>"admob" or "none"; passed with every ad analytics call.</summary>
    public string? AdPlatform { get; private set; }

    /// <summary>Nothing in the game raises it; kept for services that want to listen.</summary>
    public event Action? OnRemoteConfigsUpdated;
#pragma warning restore CS0067

    /// <summary>Raised when the local day of the month changes.</summary>
    public event Action? OnDateChanged;

    /// <summary>Consulted for muting video ads and switching input around them; nothing in this game sets it.</summary>
    public IFullscreenAdDelegate? FullscreenAdDelegate { get; set; }

    /// <summary>Whether the frames-per-second counter was asked for in the configuration.</summary>
    internal bool FpsCounterEnabled => _enableFPSCounter;

    internal float FpsUpdateInterval => _FPSUpdateInterval;

    /// <summary>The interstitial and rewarded counts of today as the hub last copied them.</summary>
    internal (int Interstitial, int Rewarded) AdNumbers => (_interstitialAdNumber, _rewardedAdNumber);

    /// <summary>The session timeout the configuration gave, in seconds; null until it was read.</summary>
    internal int? SessionTimeout { get; private set; }

    /// <summary>How the hub makes its ad manager; tests put their own in.</summary>
    internal static Func<AdManagerSettings, IAdManager?> AdManagerFactory { get; set; } = DefaultAdManager;

    protected override void Awake()
    {
        _mainThread = World.MainThread;
        _application = World.Application;
        // A hub left behind in another world (an earlier test, say) no longer counts.
        if (Instance != null && Instance.IsAlive && Instance.GameObject.World == GameObject.World)
        {
            _inert = true;
            Log.Error("Kelvane instance is already created!");
            return;
        }
        Instance = this;
        StartAnalyticsAvailabilityCheck();
        Initialize();
    }

    // ---- initialisation -----------------------------------------------------------------------

    private void Initialize()
    {
        try
        {
            InitializeSteps();
        }
        catch (Exception e)
        {
            // The game plays on without what the remaining steps would have made.
            Log.Error($"App services stopped starting: {OneLine(e)}");
        }
    }

    private void InitializeSteps()
    {
        _currentDay = World.Time.LocalNow.Day;

        var resource = World.Resources.LoadText(APP_CONFIGS_RESOURCE)
            ?? throw new FileNotFoundException($"The configuration resource \"{APP_CONFIGS_RESOURCE}\" was not found.");
        AppConfigs = new AppConfigs();
        AppConfigs.Load(resource.Bytes);

        _enableFPSCounter = AppConfigs.GetValue("enable_fps_counter", "General").BooleanValue;
        if (_enableFPSCounter)
        {
            _FPSUpdateInterval = (float)AppConfigs.GetValue("fps_update_interval", "General").DoubleValue;
            _refreshFPSTimeleft = _FPSUpdateInterval;
            FrameCounter.Show(World);
        }

        int sessionTimeout = checked((int)AppConfigs.GetValue("duration_session_timeout", "Analytics").LongValue);
        SessionTimeout = sessionTimeout;
        CreateAnalytics(sessionTimeout);

        string bannerId = AppConfigs.GetValue("android_banner_ad_id", "Ad").StringValue;
        string interstitialId = AppConfigs.GetValue("android_interstitial_ad_id", "Ad").StringValue;
        string rewardedId = AppConfigs.GetValue("android_rewarded_ad_id", "Ad").StringValue;
        string openId = AppConfigs.GetValue("android_open_ad_id", "Ad").StringValue;

        bool paddingBanner = AppConfigs.GetValue("enable_padding_banner", "Ad").BooleanValue;
        bool adaptiveBanner = AppConfigs.GetValue("use_adaptive_banner", "Ad").BooleanValue;
        bool hideBannerAtLowPerf = AppConfigs.GetValue("ios_hide_banner_ad_when_app_low_perf", "Ad").BooleanValue;

        AdManager = AdManagerFactory(new AdManagerSettings(
            paddingBanner, adaptiveBanner, bannerId, interstitialId, rewardedId, openId, this,
            HideBannerAdWhenAppPaused: false, HideBannerAdWhenAppLowPerf: hideBannerAtLowPerf, IOSAppPausedOnBackground: false));
        var ads = AdManager;

        int interval = checked((int)AppConfigs.GetValue("interstitial_interval", "Ad").LongValue);
        if (ads != null) ads.InterstitialInterval = interval;

        AdPlatform = AppConfigs.GetValue("enable_admob_mediation", "Ad").BooleanValue ? "admob" : "none";

        if (ads != null) ads.AdEventsListener = this;

        string testDevices = AppConfigs.GetValue("test_devices", "Ad").StringValue;
        if (testDevices.Length == 0) return;
        // Empty pieces stay: "a;;b" names three devices, the middle one empty.
        var devices = new List<string>(testDevices.Split(';'));
        if (devices.Count > 0) ads?.SetTestDevices(devices);
    }

    private void CreateAnalytics(int sessionTimeout)
    {
        var analytics = new AnalyticsManager(sessionTimeout, this, World, ServiceClient);
        // One answer for the display and the advertising identifier: the device helper's, which the ad
        // manager's banner sizes use too.
        analytics.DisplayMetricsProvider = NativeHelper.GetDisplayMetrics;
        analytics.AdvertisingIdRequester = NativeHelper.RequestAdvertisingIdentifier;
        AnalyticsManager = analytics;
        analytics.AddAgent(new FirebaseAnalyticsAgent(this, ServiceClient));
        analytics.Start();
        CopyAdNumbers();
    }

    /// <summary>The analytics service's client of this world.</summary>
    private IAnalyticsClient ServiceClient => LocalAnalytics.AnalyticsClient.For(World);

    /// <summary>Asks the analytics service whether it can be used; the answer is taken on the main thread, later.</summary>
    private void StartAnalyticsAvailabilityCheck() => _dependencyCheck = ServiceClient.CheckAndFixDependenciesAsync();

    // Polled once a frame rather than continued on a worker, so a headless run sees the answer in the
    // same frame on every machine, however busy its thread pool is.
    private void PollAnalyticsAvailability()
    {
        var check = _dependencyCheck;
        if (check == null || !check.IsCompleted) return;
        _dependencyCheck = null;
        if (!check.IsCompletedSuccessfully || check.Result != DependencyStatus.Available) return;
        Log.Info("Firebase is ready!");
        IsFirebaseReady = true;
        var client = ServiceClient;
        client.SetAnalyticsCollectionEnabled(true);
        client.LogLevel = AnalyticsLogLevel.Warning;
    }

    private static IAdManager? DefaultAdManager(AdManagerSettings settings) =>
        settings.AppService is KelvaneApp hub ? Kelvane.GameOps.AdManager.ForWorld(settings, hub.World) : null;

    // ---- per frame, pause, quit, destruction --------------------------------------------------

    protected override void Update()
    {
        if (_inert) return;
        PollAnalyticsAvailability();
        CheckDate();
    }

    /// <summary>Raises <see cref="OnDateChanged"/> when the local day of the month differs from the last check.</summary>
    private void CheckDate()
    {
        int day = World.Time.LocalNow.Day;
        if (day == _currentDay) return;
        _currentDay = day;
        OnDateChanged?.Invoke();
        // The analytics manager's own date subscriber has reset its counts by now.
        CopyAdNumbers();
    }

    private void CopyAdNumbers()
    {
        CopyInterstitialAdNumber();
        CopyRewardedAdNumber();
    }

    private void CopyInterstitialAdNumber()
    {
        if (AnalyticsManager is { } analytics) _interstitialAdNumber = analytics.InterstitialAdNumber;
    }

    private void CopyRewardedAdNumber()
    {
        if (AnalyticsManager is { } analytics) _rewardedAdNumber = analytics.RewardedAdNumber;
    }

    protected override void OnApplicationPause(bool paused) => HandlePause(paused);

    protected override void OnApplicationFocus(bool focused) => HandlePause(!focused);

    // A focus loss followed by a pause (or a resume followed by focus) makes one event, not two.
    private void HandlePause(bool pauseStatus)
    {
        if (_inert) return;
        if (pauseStatus != IsAppPaused)
        {
            if (!pauseStatus) CheckDate();
            OnAppPaused?.Invoke(pauseStatus);
        }
        IsAppPaused = pauseStatus;
    }

    protected override void OnApplicationQuit()
    {
        if (_inert) return;
        OnAppQuit?.Invoke();
    }

    protected override void OnDestroy()
    {
        AdManager?.CleanUp();
        // Any hub that goes clears the slot, an inert second one included.
        Instance = null;
    }

    // ---- the service interface ----------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> once on the main thread in a later frame, never inside this call.</summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mainThread.Enqueue(action);
    }

    public Routine? StartRoutine(IEnumerator routine) => StartCoroutine(routine);

    public void StopRoutine(Routine? routine) => StopCoroutine(routine);

    public bool ShouldMuteVideoAd() => FullscreenAdDelegate?.ShouldMuteVideoAd() ?? false;

    public void SetAppInputActive(bool active) => FullscreenAdDelegate?.FullscreenAdSetAppInputActive(active);

    public void SubscribeAppPause(AppPaused listener) => OnAppPaused += listener;
    public void UnSubscribeAppPause(AppPaused listener) => OnAppPaused -= listener;
    public void SubscribeAppQuit(Action listener) => OnAppQuit += listener;
    public void UnSubscribeAppQuit(Action listener) => OnAppQuit -= listener;
    public void SubscribeAppPerfChanged(AppPerfChanged listener) => OnAppPerfChanged += listener;
    public void UnSubscribeAppPerfChanged(AppPerfChanged listener) => OnAppPerfChanged -= listener;
    public void SubscribeAppDateChanged(Action onDateChanged) => OnDateChanged += onDateChanged;
    public void UnSubscribeAppDateChanged(Action onDateChanged) => OnDateChanged -= onDateChanged;
    public void SubscribeRemoteConfigsUpdated(Action listener) => OnRemoteConfigsUpdated += listener;
    public void UnSubscribeRemoteConfigsUpdated(Action listener) => OnRemoteConfigsUpdated -= listener;

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ").Trim();
}

/// <summary>What the hub gives the ad manager it makes, read from the configuration.</summary>
internal readonly record struct AdManagerSettings(
    bool EnablePaddingBanner,
    bool UsingAdaptiveBanner,
    string BannerAdId,
    string InterstitialAdId,
    string RewardedAdId,
    string OpenAdId,
    IMainAppService AppService,
    bool HideBannerAdWhenAppPaused,
    bool HideBannerAdWhenAppLowPerf,
    bool IOSAppPausedOnBackground);

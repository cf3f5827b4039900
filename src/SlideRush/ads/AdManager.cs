using System.Collections;
using LocalAds;

namespace Kelvane.GameOps;

/// <summary>
/// The one object through which the game uses advertising: it initialises the ad network, owns the
/// interstitial, rewarded and app-open slots and the banner, plays fullscreen ads, and reports every ad
/// event to its listener. Driven from the main thread; the network's callbacks arrive on its own thread
/// and only set fields (atomically), call the listener, or hand work over to the main thread.
/// </summary>
public sealed partial class AdManager : IAdManager, InterstitialAdListener, RewardedAdListener, OpenAdListener
{
    public const int BANNER_AD_HEIGHT_ANDROID_SMALL = 32;
    public const int BANNER_AD_HEIGHT_ANDROID_MEDIUM = 50;
    public const int BANNER_AD_HEIGHT_ANDROID_LARGE = 90;
    public const int DURATION_FULLSCREEN_AD_PAID_EVENT_EXPIRED = 5;

    /// <summary>Game seconds a request waits for the network's initialisation before the log says it is stuck.</summary>
    internal const float INITIALIZATION_WARNING_SECONDS = 30f;

    private volatile IAdEventsListener? _adEventsListener;
    private string _bannerAdId;
    private string _bannerAdPlacement;
    private int _safeBannerTopY;
    private Routine? _checkingSoundSwitch;
    private volatile bool _isPlayingFullscreenAd;
    private volatile string? _fullscreenAdPlacementId;
    private readonly string? _openAdPlacementId = null;
    private int _interstitialInterval;
    private readonly InterstitialAdInfo _interstitialAdInfo;
    // Written on the main thread only; the network's thread never looks slots up.
    private readonly Dictionary<string, FullscreenAdInfo> _allFullscreenAds;
    private volatile bool _initializedMobileAds;
    private readonly IMainAppService _appService;
    private readonly RewardedAdInfo _rewardedAdInfo;
    private readonly OpenAdInfo _openAdInfo;

    private readonly IMobileAds _mobileAds;
    private readonly Time _time;
    private readonly Screen _screen;
    private bool _initializationWarned;

    /// <param name="mobileAds">The ad network the manager talks to.</param>
    /// <param name="time">The game clock: waits, retries and the paid-event expiry read it.</param>
    /// <param name="screen">The screen metrics the banner is sized from.</param>
    public AdManager(bool enablePaddingBanner, bool usingAdaptiveBanner, string bannerAdId, string interstitialAdId,
        string rewardedAdId, string openAdId, IMainAppService appService, IMobileAds mobileAds, Time time, Screen screen,
        bool hideBannerAdWhenAppPaused = false, bool hideBannerAdWhenAppLowPerf = false, bool iOSAppPausedOnBackground = false)
    {
        _mobileAds = mobileAds;
        _time = time;
        _screen = screen;

        _bannerAdPlacement = "";
        _interstitialInterval = 60;
        _allFullscreenAds = new Dictionary<string, FullscreenAdInfo>(StringComparer.Ordinal);

        _appService = appService;
        _isPaddingBannerAd = enablePaddingBanner;
        _isUsingAdaptiveBanner = usingAdaptiveBanner;

        NativeHelper.InitAdClosedObserver();

        _bannerAdId = bannerAdId;

        // Equal or missing identifiers fail here, as two entries under one key cannot be kept.
        _interstitialAdInfo = new InterstitialAdInfo(interstitialAdId, this, mobileAds);
        _allFullscreenAds.Add(interstitialAdId, _interstitialAdInfo);
        _rewardedAdInfo = new RewardedAdInfo(rewardedAdId, this, mobileAds);
        _allFullscreenAds.Add(rewardedAdId, _rewardedAdInfo);
        _openAdInfo = new OpenAdInfo(openAdId, this, mobileAds);
        _allFullscreenAds.Add(openAdId, _openAdInfo);

        _mobileAds.SetiOSAppPauseOnBackground(iOSAppPausedOnBackground);
        _mobileAds.Initialize(_ => _initializedMobileAds = true);

        _appService.StartRoutine(ThreadSafePollingBannerAdNetwork());
    }

    /// <summary>The hub's manager for a world with an ad network attached; none without one.</summary>
    internal static AdManager? ForWorld(AdManagerSettings s, World world)
    {
        var network = AdNetworks.Of(world);
        if (network == null) return null;
        return new AdManager(s.EnablePaddingBanner, s.UsingAdaptiveBanner, s.BannerAdId, s.InterstitialAdId, s.RewardedAdId,
            s.OpenAdId, s.AppService, network, world.Time, world.Screen,
            s.HideBannerAdWhenAppPaused, s.HideBannerAdWhenAppLowPerf, s.IOSAppPausedOnBackground);
    }

    /// <summary>Counts of what the network was asked and what it answered, per format.</summary>
    internal AdStats Stats { get; } = new();

    public bool IsMobileAdsInitialized => _initializedMobileAds;

    internal InterstitialAdInfo InterstitialSlot => _interstitialAdInfo;
    internal RewardedAdInfo RewardedSlot => _rewardedAdInfo;
    internal OpenAdInfo OpenSlot => _openAdInfo;

    /// <summary>The slot a unit identifier names, if any.</summary>
    internal FullscreenAdInfo? SlotOf(string adUnitId) => _allFullscreenAds.GetValueOrDefault(adUnitId);

    /// <summary>Request routines that are still waiting for the network to initialise.</summary>
    internal int RequestsWaitingForNetwork
    {
        get
        {
            if (_initializedMobileAds) return 0;
            int n = _requestBannerRoutine != null ? 1 : 0;
            foreach (var slot in _allFullscreenAds.Values)
                if (slot.RequestAdRoutine != null) n++;
            return n;
        }
    }

    public IAdEventsListener? AdEventsListener { get => _adEventsListener; set => _adEventsListener = value; }

    public void CleanUp() { }

    public int InterstitialInterval { get => _interstitialInterval; set => _interstitialInterval = value; }

    public bool IsPlayingFullscreenlAds => _isPlayingFullscreenAd;

    public string InterstitialAdId => _interstitialAdInfo.AdUnitId;

    public bool IsInterstitialAdLoaded => _interstitialAdInfo.AdState == FullscreenAdState.Loaded;

    public bool IsInterstitialAdFailedToLoad => _interstitialAdInfo.AdState == FullscreenAdState.LoadFailed;

    public bool CheckInterstitialAdFailedToLoad(string adUnitId) =>
        _allFullscreenAds.TryGetValue(adUnitId, out var slot) && slot.AdState == FullscreenAdState.LoadFailed;

    public bool CheckInterstitialAdLoaded(string adUnitId) =>
        _allFullscreenAds.TryGetValue(adUnitId, out var slot) && slot.AdState == FullscreenAdState.Loaded;

    public void SetTestDevices(List<string> testDevices) =>
        _mobileAds.SetRequestConfiguration(new RequestConfiguration.Builder().SetTestDeviceIds(testDevices).Build());

    public void RefreshInterstitialConfigs(string interstitialAdId) => RefreshSlotId(_interstitialAdInfo, interstitialAdId);

    public void RefreshRewardedConfigs(string rewardedAdId) => RefreshSlotId(_rewardedAdInfo, rewardedAdId);

    public void RefreshOpenAdConfigs(string openAdId) => RefreshSlotId(_openAdInfo, openAdId);

    /// <summary>
    /// Moves a slot to a new unit identifier, keeping its state and ad. An identifier another slot
    /// already holds is refused: one key cannot name two slots.
    /// </summary>
    private void RefreshSlotId(FullscreenAdInfo slot, string newId)
    {
        if (string.IsNullOrEmpty(newId) || string.Equals(newId, slot.AdUnitId, StringComparison.Ordinal)) return;
        if (_allFullscreenAds.TryGetValue(newId, out var holder) && !ReferenceEquals(holder, slot))
        {
            Log.Warning($"Ad unit \"{newId}\" is already used by another ad slot; the ad unit \"{slot.AdUnitId}\" is kept.");
            return;
        }
        _allFullscreenAds.Remove(slot.AdUnitId);
        slot.AdUnitId = newId;
        _allFullscreenAds.Add(newId, slot);
    }

    /// <summary>Current Unix time in whole seconds, from the game clock.</summary>
    private long NowUnixSeconds => _time.UnixTimeSeconds;
}

/*
 * Receives the ad manager's callbacks and passes them on by two routes. App-open callbacks, the
 * start-loading and loaded ones, and the rewarded show and failed-to-show ones raise their public
 * event inside the call and log nothing. The other banner, interstitial and rewarded callbacks,
 * apart from the two closings, are queued with RunOnMainThread, where the analytics call comes
 * first and the public event, if the callback has one, second. The closings only copy the ad
 * number of their format, a field that the queued analytics calls read when they run. The request
 * hooks run inside the call too, because their handlers add to a builder that the caller goes on
 * to use.
 */
using LocalAds;

namespace Kelvane.GameOps;

/// <summary>
/// The hub as the ad manager's listener: every ad event goes to analytics (on the main thread) and
/// to a public event game code can follow without touching the ad manager.
/// </summary>
public partial class KelvaneApp : IAdEventsListener
{
    /// <summary>
    /// A float, so that Revenue divides in floating point: 2,500 millionths give 0.0025, where an
    /// integer divisor would give 0. The long becomes a float before the division, which keeps
    /// about seven significant digits, so very large amounts are rounded.
    /// </summary>
    private const float MICROS_PER_UNIT = 1000000f;

    /// <summary>
    /// Handlers return nothing: they work by changing the builder they are handed.
    /// </summary>
    public delegate void BuildAdRequestInterstitialAd(AdRequest.Builder builder, bool isMuted);
    public delegate void BuildAdRequestRewardedAd(AdRequest.Builder builder, bool isMuted);
    public delegate void OpenAdStartLoading(string adUnitId);
    public delegate void OpenAdLoaded(string adUnitId, string? adNetwork);
    public delegate void OpenAdShow(string? placementId, string adUnitId, string? adNetwork);
    public delegate void OpenAdFailedToShow(string? placementId, string adUnitId, string? adNetwork);
    public delegate void OpenAdClosed(string? placemendId, string adUnitId);
    /// <summary>
    /// The value is the number the callback received, not passed through Revenue, so a handler that
    /// wants currency units has to scale it itself: 1,500,000 millionths are 1.5 units.
    /// </summary>
    public delegate void OpenAdPaid(string? adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision);
    /// <summary>
    /// Carries neither the placement nor the estimated value; those two go to analytics only.
    /// </summary>
    public delegate void BannerAdRefresh(string adUnitId, string? adNetwork);
    /// <summary>
    /// The error message is left out here and goes to analytics only, as it does for the
    /// interstitial and rewarded counterparts.
    /// </summary>
    public delegate void BannerAdFailedToLoad(string adUnitId);
    public delegate void BannerAdClicked(string adUnitId, string? adNetwork);
    public delegate void InterstitialAdStartLoading(string adUnitId);
    public delegate void InterstitialAdLoaded(string adUnitId, string? adNetwork);
    public delegate void InterstitialAdFailedToLoad(string adUnitId);
    public delegate void InterstitialAdShow(string? placementId, string adUnitId, string? adNetwork);
    public delegate void InterstitialAdClicked(string? placementId, string adUnitId, string? adNetwork);
    public delegate void RewardedAdStartLoading(string adUnitId);
    public delegate void RewardedAdLoaded(string adUnitId, string? adNetwork);
    public delegate void RewardedAdFailedToLoad(string adUnitId);
    public delegate void RewardedAdShow(string? placementId, string adUnitId, string? adNetwork);
    public delegate void RewardedAdFailedToShow(string? placementId, string adUnitId, string? adNetwork);
    public delegate void RewardedAdUserEarned(string? placementId, string adUnitId, string? adNetwork);

    /// <summary>Lets game code add to a banner request before it is built.</summary>
    public event Action<AdRequest.Builder>? OnBuildBannerAdRequest;
    /// <summary>
    /// Several subscribers run one after another with the same builder argument, in the order they
    /// subscribed.
    /// </summary>
    public event BuildAdRequestInterstitialAd? OnBuildInterstitialAdRequest;
    public event BuildAdRequestRewardedAd? OnBuildRewardedAdRequest;

    // Events of handlers that run at once are raised on the ad SDK's thread; the others on the main thread.
    public event OpenAdStartLoading? evtOpenAdStartLoading;
    public event OpenAdLoaded? evtOpenAdLoaded;
    public event OpenAdShow? evtOpenAdShow;
    public event OpenAdFailedToShow? evtOpenAdFailedToShow;
    public event OpenAdClosed? evtOpenAdClosed;
    public event OpenAdPaid? evtOpenAdPaid;
    public event BannerAdRefresh? evtBannerAdRefresh;
    public event BannerAdFailedToLoad? evtBannerAdFailedToLoad;
    public event BannerAdClicked? evtBannerAdClicked;
    public event InterstitialAdStartLoading? evtInterstitialAdStartLoading;
    public event InterstitialAdLoaded? evtInterstitialAdLoaded;
    public event InterstitialAdFailedToLoad? evtInterstitialAdFailedToLoad;
    public event InterstitialAdShow? evtInterstitialAdShow;
    public event InterstitialAdClicked? evtInterstitialAdClicked;
    public event RewardedAdStartLoading? evtRewardedAdStartLoading;
    public event RewardedAdLoaded? evtRewardedAdLoaded;
    public event RewardedAdFailedToLoad? evtRewardedAdFailedToLoad;
    public event RewardedAdShow? evtRewardedAdShow;
    public event RewardedAdFailedToShow? evtRewardedAdFailedToShow;
    public event RewardedAdUserEarned? evtRewardedAdUserEarned;

    /// <summary>Revenue in currency units from the SDK's millionths, in float32 as analytics takes it.</summary>
    internal static float Revenue(long micros) => micros / MICROS_PER_UNIT;

    // The listener is set only after the platform is, so an event always finds it set.
    private string Platform => AdPlatform ?? "none";

    // An ad with no mediation adapter reports an empty source, as the agent would send a none.
    private static string Network(string? adNetwork) => adNetwork ?? "";

    /// <summary>Reachability as the device sees it now, read when the wrapped work runs.</summary>
    private bool IsInternetReachable => _application?.InternetReachable ?? false;

    // ---- app-open -----------------------------------------------------------------------------

    public void OnOpenAdStartLoading(string adUnitId) => evtOpenAdStartLoading?.Invoke(adUnitId);

    /// <summary>
    /// Runs on the caller's thread and returns only after the handlers have. An exception from a
    /// handler therefore reaches the ad manager's call, and a handler that touches main-thread
    /// state has to queue that work itself.
    /// </summary>
    public void OnOpenAdLoaded(string adUnitId, string? adNetwork) => evtOpenAdLoaded?.Invoke(adUnitId, adNetwork);

    // The open-ad family has no failed-to-load event, and nothing reports it to analytics.
    public void OnOpenAdFailedToLoad(string adUnitId, string? adNetwork) { }

    public void OnOpenAdFailedToShow(string? placementId, string adUnitId, string? adNetwork) =>
        evtOpenAdFailedToShow?.Invoke(placementId, adUnitId, adNetwork);

    public void OnOpenAdShow(string? placementId, string adUnitId, string? adNetwork) =>
        evtOpenAdShow?.Invoke(placementId, adUnitId, adNetwork);

    /// <summary>
    /// The one closing callback that raises a public event; the interstitial and rewarded closings
    /// raise none.
    /// </summary>
    public void OnOpenAdClosed(string? placemendId, string adUnitId) => evtOpenAdClosed?.Invoke(placemendId, adUnitId);

    /// <summary>
    /// Unlike the paid callbacks of the other formats, this one raises an event and makes no
    /// analytics call, so app-open revenue leaves this class only through its subscribers.
    /// </summary>
    public void OnOpenAdPaid(string? adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) =>
        evtOpenAdPaid?.Invoke(adPlacement, adUnitId, adNetwork, value, currencyCode, precision);

    // ---- banner -------------------------------------------------------------------------------

    public void OnBannerAdRefresh(string adPlacement, string adUnitId, string? adNetwork, float MAXEstValueUSD) =>
        RunOnMainThread(() =>
        {
            // Each refresh callback logs one impression. Without an analytics manager the call is
            // skipped and the event below is still raised.
            AnalyticsManager?.LogBIAdImpressionBanner(Platform, adPlacement, adUnitId, Network(adNetwork), MAXEstValueUSD);
            // Handlers get the network as it arrived, possibly null; only the analytics call has
            // null replaced by the empty text.
            evtBannerAdRefresh?.Invoke(adUnitId, adNetwork);
        });

    public void OnBannerAdFailedToLoad(string adUnitId, string errorMessage) =>
        RunOnMainThread(() =>
        {
            // Offline, the failure is dropped whole: neither analytics nor the event hears of it.
            // The test runs with the queued work, so it reflects the connection at that moment,
            // and a missing _application counts as offline.
            if (!IsInternetReachable) return;
            // One analytics method takes the load failures of all three formats, so this text is
            // what tells them apart.
            AnalyticsManager?.LogBIAdRequestFailed(Platform, "banner", adUnitId, errorMessage);
            evtBannerAdFailedToLoad?.Invoke(adUnitId);
        });

    // The click arrives on the ad SDK's thread; its analytics call moves to the main thread like the
    // others, so the agent's queue is only ever touched there. The event follows it, after the call.
    public void OnBannerAdClicked(string adPlacement, string adUnitId, string? adNetwork) =>
        RunOnMainThread(() =>
        {
            AnalyticsManager?.LogBIAdClickBanner(Platform, adPlacement, adUnitId, Network(adNetwork));
            evtBannerAdClicked?.Invoke(adUnitId, adNetwork);
        });

    public void OnBannerAdPaid(string adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) =>
        RunOnMainThread(() =>
        {
            // Analytics only, with no public event. The amount is scaled from millionths here,
            // while the estimated value of a refresh is passed on unscaled.
            AnalyticsManager?.LogBIAdValueBanner(Platform, adPlacement, adUnitId, Network(adNetwork), Revenue(value), currencyCode, precision);
        });

    // ---- interstitial -------------------------------------------------------------------------

    public void OnInterstitialAdStartLoading(string adUnitId) => evtInterstitialAdStartLoading?.Invoke(adUnitId);

    /// <summary>
    /// Raised at once, so it can overtake events still waiting in the main-thread queue: a
    /// failed-to-load callback followed quickly by a loaded one may reach subscribers in the
    /// reverse order.
    /// </summary>
    public void OnInterstitialAdLoaded(string adUnitId, string? adNetwork) => evtInterstitialAdLoaded?.Invoke(adUnitId, adNetwork);

    public void OnInterstitialAdShow(string? placementId, string adUnitId, string? adNetwork, float MAXEstValueUSD) =>
        RunOnMainThread(() =>
        {
            // The ad number is read from the field when this queued work runs; it is not captured
            // when the callback arrives.
            AnalyticsManager?.LogBIAdImpressionInterstitial(Platform, placementId, adUnitId, Network(adNetwork), _interstitialAdNumber, MAXEstValueUSD);
            evtInterstitialAdShow?.Invoke(placementId, adUnitId, adNetwork);
        });

    /// <summary>
    /// Runs directly on the calling thread, not through the queue, so it can take effect before
    /// interstitial work queued earlier has read the number.
    /// </summary>
    public void OnInterstitialAdClosed(string? placemendId, string adUnitId) => CopyInterstitialAdNumber();

    public void OnInterstitialAdFailedToLoad(string adUnitId, string errorMessage) =>
        RunOnMainThread(() =>
        {
            if (!IsInternetReachable) return;
            AnalyticsManager?.LogBIAdRequestFailed(Platform, "interstitial", adUnitId, errorMessage);
            evtInterstitialAdFailedToLoad?.Invoke(adUnitId);
        });

    public void OnInterstitialAdClicked(string? placemendId, string adUnitId, string? adNetwork) =>
        RunOnMainThread(() =>
        {
            AnalyticsManager?.LogBIAdClickInterstitial(Platform, placemendId, adUnitId, Network(adNetwork), _interstitialAdNumber);
            evtInterstitialAdClicked?.Invoke(placemendId, adUnitId, adNetwork);
        });

    public void OnInterstitialAdPaid(string? placemendId, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) =>
        RunOnMainThread(() =>
        {
            AnalyticsManager?.LogBIAdValueInterstitial(Platform, placemendId, adUnitId, Network(adNetwork), _interstitialAdNumber, Revenue(value), currencyCode, precision);
        });

    // ---- rewarded -----------------------------------------------------------------------------

    public void OnRewardedAdStartLoading(string adUnitId) => evtRewardedAdStartLoading?.Invoke(adUnitId);

    public void OnRewardedAdLoaded(string adUnitId, string? adNetwork) => evtRewardedAdLoaded?.Invoke(adUnitId, adNetwork);

    /// <summary>
    /// Raises the event only; the impression of a rewarded ad is logged in OnRewardedAdUserEarned.
    /// </summary>
    public void OnRewardedAdShow(string? placemendId, string adUnitId, string? adNetwork) =>
        evtRewardedAdShow?.Invoke(placemendId, adUnitId, adNetwork);

    public void OnRewardedAdClosed(string? placemendId, string adUnitId) => CopyRewardedAdNumber();

    public void OnRewardedAdUserEarned(string? placemendId, string adUnitId, string? adNetwork, float MAXEstValueUSD) =>
        RunOnMainThread(() =>
        {
            // The impression is tied to the earned reward: an ad that was shown but earned nothing
            // logs no impression here.
            AnalyticsManager?.LogBIAdImpressionRewarded(Platform, placemendId, adUnitId, Network(adNetwork), _rewardedAdNumber, MAXEstValueUSD);
            evtRewardedAdUserEarned?.Invoke(placemendId, adUnitId, adNetwork);
        });

    public void OnRewardedAdFailedToLoad(string adUnitId, string errorMessage) =>
        RunOnMainThread(() =>
        {
            // The same offline rule as for banners and interstitials; a change to one of the three
            // leaves the formats reporting differently.
            if (!IsInternetReachable) return;
            AnalyticsManager?.LogBIAdRequestFailed(Platform, "rewarded", adUnitId, errorMessage);
            evtRewardedAdFailedToLoad?.Invoke(adUnitId);
        });

    public void OnRewardedAdFailedToShow(string? placemendId, string adUnitId, string? adNetwork) =>
        evtRewardedAdFailedToShow?.Invoke(placemendId, adUnitId, adNetwork);

    public void OnRewardedAdPaid(string? adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision) =>
        RunOnMainThread(() =>
        {
            AnalyticsManager?.LogBIAdValueRewarded(Platform, adPlacement, adUnitId, Network(adNetwork), _rewardedAdNumber, Revenue(value), currencyCode, precision);
        });

    // ---- request hooks ------------------------------------------------------------------------

    public void BuildInterstitialAdRequest(AdRequest.Builder builder, bool isMuted) => OnBuildInterstitialAdRequest?.Invoke(builder, isMuted);

    /// <summary>
    /// Must stay a direct call: queued on the main thread, the handlers would run after this method
    /// had returned, too late for a request built right after it. With no subscriber the builder is
    /// left as it came.
    /// </summary>
    public void BuildBannerAdRequest(AdRequest.Builder builder) => OnBuildBannerAdRequest?.Invoke(builder);

    /// <summary>
    /// The mute state is handed through unchanged; nothing here acts on it.
    /// </summary>
    public void BuildRewardedAdRequest(AdRequest.Builder builder, bool isMuted) => OnBuildRewardedAdRequest?.Invoke(builder, isMuted);
}

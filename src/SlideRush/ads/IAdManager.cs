using System.Collections;

namespace Kelvane.GameOps;

/// <summary>
/// The one object through which the game uses advertising: SDK set-up, the interstitial, rewarded and
/// app-open slots, and the bottom banner. Ad failures are reported as events and in the log, never thrown.
/// </summary>
public interface IAdManager
{
    /// <summary>Receives every ad event; events are dropped while it is none.</summary>
    IAdEventsListener? AdEventsListener { get; set; }

    /// <summary>Called by the hub when it goes; there is nothing to release.</summary>
    void CleanUp();

    /// <summary>Seconds between two interstitials; the game flow's pacing reads it.</summary>
    int InterstitialInterval { get; set; }

    bool IsPlayingFullscreenlAds { get; }

    string InterstitialAdId { get; }

    bool IsInterstitialAdLoaded { get; }

    bool IsInterstitialAdFailedToLoad { get; }

    string BannerAdId { get; }

    string BannerPlacementId { get; set; }

    bool IsPaddingBannerSupported { get; }

    bool IsUsingAdaptiveBanner { get; }

    int PaddingBannerY { get; }

    int PaddingBannerX { get; }

    /// <summary>A banner view exists and its ad has loaded.</summary>
    bool IsBannerAdActive { get; }

    /// <summary>Top-left corner of the banner in screen pixels, origin at the bottom-left of the screen.</summary>
    Vector2 BannerPositionInPixels { get; }

    /// <summary>Raised when the banner's position or configuration changed.</summary>
    event Action? OnBannerDidUpdateConfigs;

    /// <summary>Replaces the SDK's request configuration with these test devices, in order.</summary>
    void SetTestDevices(List<string> testDevices);

    void RequestBanner();

    void ActiveBannerAd();

    void DeactiveBannerAd();

    void RefreshBannerConfigs(string bannerAdId, int paddingX, int paddingY, bool useAdaptiveBanner);

    void SetSafeTopAdaptiveBanner(float screenPosY);

    void RefreshInterstitialConfigs(string interstitialAdId);

    void RequestInterstitial(bool autoRetry = true);

    /// <summary>Shows the interstitial; <paramref name="cb"/> runs once, on the main thread, when it closed or when none was shown.</summary>
    void ShowInterstitial(string placemendId, Action<bool> cb, bool autoPreload = true);

    /// <summary>A routine (not started) that answers once the interstitial has loaded, failed, or timed out.</summary>
    IEnumerator WaitForInterstitialAdLoadedAndCallback(Action<bool, PollFullscreenAdErrorCode> cb, float timeout);

    void AskToReloadMutedInterstitialAd();

    void RequestInterstitial(string adUnitId, bool autoRetry = true);

    void ShowInterstitialAd(string adUnitId, string placemendId, Action<bool> cb, bool autoPreload = true);

    bool CheckInterstitialAdFailedToLoad(string adUnitId);

    bool CheckInterstitialAdLoaded(string adUnitId);

    IEnumerator WaitForInterstitialAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout);

    void AskToReloadMutedInterstitialAd(string adUnitId);

    void RefreshRewardedConfigs(string rewardedAdId);

    void RequestRewardedAd(bool autoRetry = true);

    /// <summary>
    /// Shows the rewarded ad. <paramref name="cbRewardEarned"/> (reward type, amount) may come on the SDK's
    /// thread; <paramref name="cbClosed"/> runs once, on the main thread.
    /// </summary>
    void ShowRewardedAd(string placemendId, Action<string, double>? cbRewardEarned, Action<bool> cbClosed, bool autoPreload = true);

    bool IsRewardedAdLoaded();

    IEnumerator WaitForRewardedAdLoadedAndCallback(string adUnitId, Action<bool, PollFullscreenAdErrorCode> cb, float timeout);

    void RefreshOpenAdConfigs(string openAdId);

    bool IsOpenAdLoaded();

    void RequestOpenAd(bool autoRetry = true);

    void ShowOpenAd(string placemendId, Action<bool> cb, bool autoPreload = true);
}

using LocalAds;

namespace Kelvane.GameOps;

/// <summary>
/// Receives every ad event of the ad manager, on the thread that raised it: loaded, failed, opening,
/// paid, closed and reward events come on the ad SDK's thread, the rest on the main thread.
/// <c>adNetwork</c> is the mediation adapter's class name and may be none; <c>value</c> is in millionths
/// of the currency unit; <c>MAXEstValueUSD</c> is −1 (no estimate).
/// </summary>
public interface IAdEventsListener
{
    void OnOpenAdStartLoading(string adUnitId);
    void OnOpenAdLoaded(string adUnitId, string? adNetwork);
    void OnOpenAdFailedToLoad(string adUnitId, string? adNetwork);
    void OnOpenAdFailedToShow(string? placementId, string adUnitId, string? adNetwork);
    void OnOpenAdShow(string? placementId, string adUnitId, string? adNetwork);
    void OnOpenAdClosed(string? placemendId, string adUnitId);
    void OnOpenAdPaid(string? adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision);

    void OnBannerAdRefresh(string adPlacement, string adUnitId, string? adNetwork, float MAXEstValueUSD);
    void OnBannerAdFailedToLoad(string adUnitId, string errorMessage);
    void OnBannerAdClicked(string adPlacement, string adUnitId, string? adNetwork);
    void OnBannerAdPaid(string adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision);

    void OnInterstitialAdStartLoading(string adUnitId);
    void OnInterstitialAdLoaded(string adUnitId, string? adNetwork);
    void OnInterstitialAdShow(string? placementId, string adUnitId, string? adNetwork, float MAXEstValueUSD);
    void OnInterstitialAdClosed(string? placemendId, string adUnitId);
    void OnInterstitialAdFailedToLoad(string adUnitId, string errorMessage);
    void OnInterstitialAdClicked(string? placemendId, string adUnitId, string? adNetwork);
    void OnInterstitialAdPaid(string? placemendId, string adUnitId, string? adNetwork, long value, string currencyCode, int precision);

    void OnRewardedAdStartLoading(string adUnitId);
    void OnRewardedAdLoaded(string adUnitId, string? adNetwork);
    void OnRewardedAdShow(string? placemendId, string adUnitId, string? adNetwork);
    void OnRewardedAdClosed(string? placemendId, string adUnitId);
    void OnRewardedAdUserEarned(string? placemendId, string adUnitId, string? adNetwork, float MAXEstValueUSD);
    void OnRewardedAdFailedToLoad(string adUnitId, string errorMessage);
    void OnRewardedAdFailedToShow(string? placemendId, string adUnitId, string? adNetwork);
    void OnRewardedAdPaid(string? adPlacement, string adUnitId, string? adNetwork, long value, string currencyCode, int precision);

    /// <summary>Lets game code add targeting to an interstitial request before it is built.</summary>
    void BuildInterstitialAdRequest(AdRequest.Builder builder, bool isMuted);
    void BuildBannerAdRequest(AdRequest.Builder builder);
    void BuildRewardedAdRequest(AdRequest.Builder builder, bool isMuted);
}

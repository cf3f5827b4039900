using LocalAds;

namespace Kelvane.GameOps;

/// <summary>How a rewarded slot reports its network ad's events to the manager.</summary>
public interface RewardedAdListener
{
    void OnRewardedAdLoaded(RewardedAdInfo adInfo, EventArgs args);
    void OnRewardedAdFailedToLoad(RewardedAdInfo adInfo, AdFailedToLoadEventArgs args);
    void OnRewardedAdOpening(RewardedAdInfo adInfo, EventArgs args);
    void OnRewardedAdFailedToShow(RewardedAdInfo adInfo, AdErrorEventArgs args);
    void OnRewardedAdPaid(RewardedAdInfo adInfo, AdValueEventArgs args);
    void OnRewardedAdClosed(RewardedAdInfo adInfo, EventArgs args);
}

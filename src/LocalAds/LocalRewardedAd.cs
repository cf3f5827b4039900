/*
 * Adds a reward to the inherited ad life, with an event raised when the countdown ends.
 */
namespace LocalAds;

public sealed class LocalRewardedAd : LocalRequestedAd, IRewardedAd
{
    internal LocalRewardedAd(LocalAdNetwork network, string adUnitId) : base(network, adUnitId, AdFormat.Rewarded, FullscreenKind.Rewarded) { }

    public event EventHandler<Reward>? OnUserEarnedReward;

    /// <summary>
    /// Built from the network's settings at each call, loaded or not.
    /// </summary>
    public Reward GetRewardItem() => new(Network.Settings.RewardType, Network.Settings.RewardAmount);

    private protected override void RaiseUserEarnedReward(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);
}

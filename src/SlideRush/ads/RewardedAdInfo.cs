/*
 * Runs one rewarded ad unit: it loads a network ad, tracks its state through the base class and
 * reports to the Listener. Load in the base class calls OnLoad, which replaces the ad, and the
 * ad's events return through the overrides, where the base handler runs before the listener. The
 * reward takes a separate path: it goes to the OnRewardEarned callback and not to the listener, so
 * that callback has to be set before the show for the reward to be delivered.
 */
using LocalAds;

namespace Kelvane.GameOps;

/// <summary>A rewarded slot: each request replaces the network ad of the one before, which only loses its handlers.</summary>
public sealed class RewardedAdInfo : FullscreenAdInfo
{
    private readonly IMobileAds _mobileAds;
    /// <summary>
    /// Volatile because the callback may be set or cleared on one thread while the network's thread
    /// reads it for a reward.
    /// </summary>
    private volatile Action<string, string?, string, double>? _onRewardEarned;

    public RewardedAdInfo(string adUnitId, RewardedAdListener listener, IMobileAds mobileAds) : base(adUnitId)
    {
        Listener = listener;
        _mobileAds = mobileAds;
    }

    public RewardedAdListener Listener { get; }

    public IRewardedAd? RewardedAd { get; private set; }

    /// <summary>(unit, network, reward type, amount) of the show on screen; cleared when that show completes.</summary>
    public Action<string, string?, string, double>? OnRewardEarned { get => _onRewardEarned; set => _onRewardEarned = value; }

    protected override void OnLoad(AdRequest request, bool isMuted)
    {
        var old = RewardedAd;
        if (old != null)
        {
            // Each handler attached below has to be removed here too. One left behind would let a
            // late event of the old ad change the state of the new request or pay out a reward
            // through the current callback.
            old.OnAdLoaded -= OnFullscreenAdLoaded;
            old.OnAdFailedToLoad -= OnFullscreenAdFailedToLoad;
            old.OnAdOpening -= OnFullscreenAdOpening;
            old.OnAdFailedToShow -= OnFullscreenAdFailedToShow;
            old.OnAdClosed -= OnFullscreenAdClosed;
            old.OnPaidEvent -= OnFullscreenAdPaid;
            old.OnUserEarnedReward -= OnRewardedAdUserEarned;
        }
        var ad = _mobileAds.CreateRewardedAd(AdUnitId);
        ad.OnAdLoaded += OnFullscreenAdLoaded;
        ad.OnAdFailedToLoad += OnFullscreenAdFailedToLoad;
        ad.OnAdOpening += OnFullscreenAdOpening;
        ad.OnAdFailedToShow += OnFullscreenAdFailedToShow;
        ad.OnAdClosed += OnFullscreenAdClosed;
        ad.OnPaidEvent += OnFullscreenAdPaid;
        ad.OnUserEarnedReward += OnRewardedAdUserEarned;
        // Set before LoadAd, so a handler that asks for the adapter name during loading reads it
        // from this ad.
        RewardedAd = ad;
        ad.LoadAd(request);
    }

    public override void Show() => RewardedAd?.Show();

    public override string? MediationAdapterClassName() => RewardedAd?.GetResponseInfo()?.GetMediationAdapterClassName();

    public override void OnFullscreenAdLoaded(object? sender, EventArgs args)
    {
        base.OnFullscreenAdLoaded(sender, args);
        Listener.OnRewardedAdLoaded(this, args);
    }

    public override void OnFullscreenAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        base.OnFullscreenAdFailedToLoad(sender, args);
        Listener.OnRewardedAdFailedToLoad(this, args);
    }

    public override void OnFullscreenAdOpening(object? sender, EventArgs args)
    {
        base.OnFullscreenAdOpening(sender, args);
        Listener.OnRewardedAdOpening(this, args);
    }

    public override void OnFullscreenAdPaid(object? sender, AdValueEventArgs args)
    {
        base.OnFullscreenAdPaid(sender, args);
        Listener.OnRewardedAdPaid(this, args);
    }

    /// <summary>
    /// No base call, as the base handler is empty; the slot stays Used.
    /// </summary>
    public override void OnFullscreenAdClosed(object? sender, EventArgs args) => Listener.OnRewardedAdClosed(this, args);

    public override void OnFullscreenAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        base.OnFullscreenAdFailedToShow(sender, args);
        Listener.OnRewardedAdFailedToShow(this, args);
    }

    public void OnRewardedAdUserEarned(object? sender, Reward reward)
    {
        // The callback is read once into a local, so clearing the property between the null check
        // and the call cannot cause a null call. With no callback the reward is dropped here. The
        // network name is the one stored in AdNetwork, not one read from the ad now.
        var earned = OnRewardEarned;
        earned?.Invoke(AdUnitId, AdNetwork, reward.Type, reward.Amount);
    }
}

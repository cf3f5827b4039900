/*
 * Runs one interstitial ad unit by wrapping a network ad object and turning its events into slot
 * state and listener calls. The base class's Load sets the state to Loading and calls OnLoad,
 * which swaps in a new ad and starts it. The ad's events then come back through the overrides: the
 * base handler updates the slot first, and the Listener is told afterwards. A used ad is not
 * reloaded here; that takes another call to Load.
 */
using LocalAds;

namespace Kelvane.GameOps;

/// <summary>An interstitial slot: each request replaces (and destroys) the network ad of the one before.</summary>
public sealed class InterstitialAdInfo : FullscreenAdInfo
{
    private readonly IMobileAds _mobileAds;

    public InterstitialAdInfo(string adUnitId, InterstitialAdListener listener, IMobileAds mobileAds) : base(adUnitId)
    {
        Listener = listener;
        _mobileAds = mobileAds;
    }

    public InterstitialAdListener Listener { get; }

    public IInterstitialAd? InterstitialAd { get; private set; }

    protected override void OnLoad(AdRequest request, bool isMuted)
    {
        var old = InterstitialAd;
        if (old != null)
        {
            // Handlers come off before Destroy, so nothing the old ad still raises can overwrite
            // the Loading state that Load has just set.
            Detach(old);
            old.Destroy();
        }
        var ad = _mobileAds.CreateInterstitialAd(AdUnitId);
        ad.OnAdLoaded += OnFullscreenAdLoaded;
        ad.OnAdFailedToLoad += OnFullscreenAdFailedToLoad;
        ad.OnAdOpening += OnFullscreenAdOpening;
        ad.OnAdClosed += OnFullscreenAdClosed;
        ad.OnPaidEvent += OnFullscreenAdPaid;
        // Without it a show that fails would wait for a close that never comes.
        ad.OnAdFailedToShow += OnFullscreenAdFailedToShow;
        // Handlers and property are set before LoadAd, so even an immediate result reaches the
        // slot and finds this ad.
        InterstitialAd = ad;
        ad.LoadAd(request);
    }

    private void Detach(IInterstitialAd ad)
    {
        ad.OnAdLoaded -= OnFullscreenAdLoaded;
        ad.OnAdFailedToLoad -= OnFullscreenAdFailedToLoad;
        ad.OnAdOpening -= OnFullscreenAdOpening;
        ad.OnAdClosed -= OnFullscreenAdClosed;
        ad.OnPaidEvent -= OnFullscreenAdPaid;
        ad.OnAdFailedToShow -= OnFullscreenAdFailedToShow;
    }

    /// <summary>
    /// With no ad created yet this does nothing and raises no event.
    /// </summary>
    public override void Show() => InterstitialAd?.Show();

    public override string? MediationAdapterClassName() => InterstitialAd?.GetResponseInfo()?.GetMediationAdapterClassName();

    public override void OnFullscreenAdLoaded(object? sender, EventArgs args)
    {
        // Base first: the listener then sees state Loaded and a retry count of 0.
        base.OnFullscreenAdLoaded(sender, args);
        Listener.OnInterstitialAdLoaded(this, args);
    }

    public override void OnFullscreenAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        base.OnFullscreenAdFailedToLoad(sender, args);
        Listener.OnInterstitialAdFailedToLoad(this, args);
    }

    public override void OnFullscreenAdOpening(object? sender, EventArgs args)
    {
        base.OnFullscreenAdOpening(sender, args);
        Listener.OnInterstitialAdOpening(this, args);
    }

    public override void OnFullscreenAdPaid(object? sender, AdValueEventArgs args)
    {
        base.OnFullscreenAdPaid(sender, args);
        Listener.OnInterstitialAdPaid(this, args);
    }

    /// <summary>
    /// Closing changes no slot state; Used was already set on opening.
    /// </summary>
    public override void OnFullscreenAdClosed(object? sender, EventArgs args) => Listener.OnInterstitialAdClosed(this, args);

    public override void OnFullscreenAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        base.OnFullscreenAdFailedToShow(sender, args);
        Listener.OnInterstitialAdFailedToShow(this, args);
    }
}

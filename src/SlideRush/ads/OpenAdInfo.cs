/*
 * Runs the app-open ad unit, whose load result comes through a callback instead of through events
 * on an ad object. Load in the base class leads to OnLoad, and the network answers in
 * OnOpenAdLoaded, which does the state and retry bookkeeping that the base load handlers do for
 * other formats. Show-related handlers are attached only in Show, and each of them updates the
 * slot where needed before calling the Listener.
 */
using LocalAds;

namespace Kelvane.GameOps;

/// <summary>
/// The app-open slot. Its network ad arrives with the load result and is replaced only when a new load
/// succeeds; between a request and its result the old ad stays without handlers.
/// </summary>
public sealed class OpenAdInfo : FullscreenAdInfo
{
    private readonly IMobileAds _mobileAds;
    private volatile IAppOpenAd? _openAdView;

    public OpenAdInfo(string adUnitId, OpenAdListener listener, IMobileAds mobileAds) : base(adUnitId)
    {
        Listener = listener;
        _mobileAds = mobileAds;
    }

    public OpenAdListener Listener { get; }

    public IAppOpenAd? OpenAdView => _openAdView;

    /// <summary>Kept for game code; nothing sets or calls it.</summary>
    public Action<string, string?, string, double>? OnRewardEarned { get; set; }

    protected override void OnLoad(AdRequest request, bool isMuted)
    {
        var view = _openAdView;
        if (view != null) Detach(view);
        _mobileAds.LoadAppOpenAd(AdUnitId, ScreenOrientation.Portrait, request, OnOpenAdLoaded);
    }

    public void OnOpenAdLoaded(IAppOpenAd? openAd, AdFailedToLoadEventArgs? error)
    {
        // An error or a missing ad both count as a failed load: the state becomes LoadFailed, the
        // retry count rises by one and _openAdView keeps its earlier value. The error is filled in
        // when absent, so the listener gets non-null arguments.
        if (error != null || openAd == null)
        {
            AdState = FullscreenAdState.LoadFailed;
            CountFailedLoad();
            Listener.OnOpenAdFailedToLoad(this, error ?? new AdFailedToLoadEventArgs(new LoadAdError(AdErrorCode.INTERNAL_ERROR, "no ad", null)));
            return;
        }
        // The view is stored before the state changes, so a thread that sees Loaded also finds the
        // new ad.
        _openAdView = openAd;
        RetryAttempt = 0;
        AdState = FullscreenAdState.Loaded;
        Listener.OnOpenAdLoaded(this, null);
    }

    public override void Show()
    {
        var view = _openAdView;
        // Without a view nothing is shown and no event follows.
        if (view == null) return;
        // A view shown twice would otherwise report each event twice.
        Detach(view);
        view.OnAdDidDismissFullScreenContent += OnFullscreenAdClosed;
        view.OnAdFailedToPresentFullScreenContent += OnFullscreenAdFailedToShow;
        view.OnAdDidPresentFullScreenContent += OnFullscreenAdOpening;
        view.OnPaidEvent += OnFullscreenAdPaid;
        view.Show();
    }

    private void Detach(IAppOpenAd view)
    {
        view.OnAdDidDismissFullScreenContent -= OnFullscreenAdClosed;
        view.OnAdFailedToPresentFullScreenContent -= OnFullscreenAdFailedToShow;
        view.OnAdDidPresentFullScreenContent -= OnFullscreenAdOpening;
        view.OnPaidEvent -= OnFullscreenAdPaid;
    }

    public override string? MediationAdapterClassName()
    {
        var view = _openAdView;
        // The text "null" is returned only when there is no ad; an ad without response info gives
        // a real null, so callers can meet both.
        return view == null ? "null" : view.GetResponseInfo()?.GetMediationAdapterClassName();
    }

    public override void OnFullscreenAdClosed(object? sender, EventArgs args) => Listener.OnOpenAdFullScreenContent(this, args);

    public override void OnFullscreenAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        // Sets ShowFailed before the listener runs.
        base.OnFullscreenAdFailedToShow(sender, args);
        Listener.OnOpenAdFailedToShow(this, args);
    }

    public override void OnFullscreenAdOpening(object? sender, EventArgs args)
    {
        // Same effect as the base handler: the ad is spent once it opens, not when it closes.
        AdState = FullscreenAdState.Used;
        Listener.OnOpenAdOpening(this, args);
    }

    public override void OnFullscreenAdPaid(object? sender, AdValueEventArgs args)
    {
        WaitForAdPaidEventExpiredAt = 0;
        Listener.OnOpenAdPaid(this, args);
    }
}

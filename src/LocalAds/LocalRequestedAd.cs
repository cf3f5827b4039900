namespace LocalAds;

/// <summary>
/// A fullscreen ad the game creates and then asks to load (interstitials and rewarded ads): the events and
/// the load call these two formats share; an app-open ad arrives loaded and names its events otherwise.
/// </summary>
public abstract class LocalRequestedAd : LocalFullscreenAd
{
    private protected LocalRequestedAd(LocalAdNetwork network, string adUnitId, AdFormat format, FullscreenKind kind)
        : base(network, adUnitId, format, kind) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;
    public event EventHandler<EventArgs>? OnAdClicked;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartLoad();
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToLoad(LoadAdError error) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error));
    private protected override void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToShow(AdError error) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(error));
    private protected override void RaisePaid(AdValue value) => OnPaidEvent?.Invoke(this, new AdValueEventArgs(value));
    private protected override void RaiseClicked() => OnAdClicked?.Invoke(this, EventArgs.Empty);
}

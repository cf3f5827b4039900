/*
 * Fits the fullscreen flow of LocalFullscreenAd to the app-open interface, where one callback
 * takes the load result in place of loaded and failed events. LocalAdNetwork.LoadAppOpenAd creates
 * the ad and calls Load; the Raise overrides then pass the load outcome to the callback and the
 * show steps to the events. The caller first receives the ad in that callback, so handlers can be
 * attached only from then on.
 */
namespace LocalAds;

/// <summary>An app-open ad: loaded through <see cref="LocalAdNetwork.LoadAppOpenAd"/>, handed over only when filled.</summary>
public sealed class LocalAppOpenAd : LocalFullscreenAd, IAppOpenAd
{
    private Action<IAppOpenAd?, AdFailedToLoadEventArgs?>? _onLoaded;

    internal LocalAppOpenAd(LocalAdNetwork network, string adUnitId, ScreenOrientation orientation) : base(network, adUnitId, AdFormat.AppOpen, FullscreenKind.AppOpen)
    {
        Orientation = orientation;
    }

    public ScreenOrientation Orientation { get; }

    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;
    public event EventHandler<EventArgs>? OnAdClicked;

    internal void Load(Action<IAppOpenAd?, AdFailedToLoadEventArgs?> onLoaded)
    {
        // Stored before the load starts, because RaiseLoaded and RaiseFailedToLoad would silently
        // drop the result if it were still null.
        _onLoaded = onLoaded;
        StartLoad();
    }

    private protected override void RaiseLoaded() => _onLoaded?.Invoke(this, null);
    /// <summary>
    /// The callback gets exactly one non-null argument, here the error, so it must test the ad
    /// before using it.
    /// </summary>
    private protected override void RaiseFailedToLoad(LoadAdError error) => _onLoaded?.Invoke(null, new AdFailedToLoadEventArgs(error));
    private protected override void RaiseOpening() => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseClosed() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailedToShow(AdError error) => OnAdFailedToPresentFullScreenContent?.Invoke(this, new AdErrorEventArgs(error));
    private protected override void RaisePaid(AdValue value) => OnPaidEvent?.Invoke(this, new AdValueEventArgs(value));
    private protected override void RaiseClicked() => OnAdClicked?.Invoke(this, EventArgs.Empty);
}

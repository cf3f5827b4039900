namespace LocalAds;

/// <summary>
/// An interstitial: one load, one show. Events come on the SDK's thread: loaded or failed to load; then,
/// once shown, opening, paid, clicked and closed, or failed to show.
/// </summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<AdValueEventArgs>? OnPaidEvent;
    event EventHandler<EventArgs>? OnAdClicked;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    /// <summary>Releases the ad: no event is raised after this.</summary>
    void Destroy();
    ResponseInfo? GetResponseInfo();
}

/// <summary>A rewarded ad: like an interstitial, and the reward is earned when the user watched to the end.</summary>
public interface IRewardedAd
{
    string AdUnitId { get; }
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<AdValueEventArgs>? OnPaidEvent;
    event EventHandler<Reward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClicked;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
    ResponseInfo? GetResponseInfo();
    /// <summary>What watching to the end grants.</summary>
    Reward GetRewardItem();
}

/// <summary>An app-open ad, handed over already loaded by <see cref="IMobileAds.LoadAppOpenAd"/>.</summary>
public interface IAppOpenAd
{
    string AdUnitId { get; }
    event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    event EventHandler<AdValueEventArgs>? OnPaidEvent;
    event EventHandler<EventArgs>? OnAdClicked;

    void Show();
    void Destroy();
    ResponseInfo? GetResponseInfo();
}

/// <summary>
/// A banner view. It refreshes its ad by itself; each refresh arrives as a new loaded (or failed) event.
/// A click on it raises opening (the user opened its content), clicked, and closed when the user returns.
/// </summary>
public interface IBannerView
{
    string AdUnitId { get; }
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<AdValueEventArgs>? OnPaidEvent;
    event EventHandler<EventArgs>? OnAdClicked;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    /// <summary>Moves the banner to an anchor.</summary>
    void SetPosition(AdPosition position);
    /// <summary>Moves the banner's top-left corner to (x, y) dp from the top-left of the screen.</summary>
    void SetPosition(int x, int y);
    float GetHeightInPixels();
    float GetWidthInPixels();
    ResponseInfo? GetResponseInfo();
}

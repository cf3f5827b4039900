namespace LocalAds;

/// <summary>The state of each mediation adapter when initialisation completed.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(IReadOnlyDictionary<string, bool> adapterReady) { AdapterReady = adapterReady; }

    /// <summary>Adapter class name to whether it is ready.</summary>
    public IReadOnlyDictionary<string, bool> AdapterReady { get; }
}

/// <summary>
/// A mobile ads SDK with mediation, as the ad manager uses it. Every callback (initialisation, ad
/// events, the app-open load result) arrives on the SDK's own thread, never inside the call that
/// caused it; all other calls are made on the main thread.
/// </summary>
public interface IMobileAds
{
    /// <summary>Starts initialising; <paramref name="onComplete"/> is called once on the SDK's thread when done.</summary>
    void Initialize(Action<InitializationStatus> onComplete);
    bool IsInitialized { get; }

    void SetiOSAppPauseOnBackground(bool pause);
    /// <summary>0 (silent) to 1 (full): the volume of ads with sound.</summary>
    void SetApplicationVolume(float volume);
    void SetApplicationMuted(bool muted);
    /// <summary>Replaces the configuration every later request uses.</summary>
    void SetRequestConfiguration(RequestConfiguration configuration);
    RequestConfiguration RequestConfiguration { get; }

    IInterstitialAd CreateInterstitialAd(string adUnitId);
    IRewardedAd CreateRewardedAd(string adUnitId);
    /// <summary>Loads an app-open ad; <paramref name="onLoaded"/> gets the ad or the error on the SDK's thread.</summary>
    void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdFailedToLoadEventArgs?> onLoaded);
    /// <summary>A banner anchored at a screen position.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);
    /// <summary>A banner whose top-left corner is at (x, y) dp from the top-left of the screen.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y);
}

using LocalAds;

namespace Kelvane.GameOps;

/// <summary>
/// One ad unit of a fullscreen format through its life: requested, loading, loaded or failed, shown
/// and used up, requested again. The handlers run on the ad network's thread; every field they write
/// is handed over atomically and read once per frame on the main thread.
/// </summary>
public abstract class FullscreenAdInfo
{
    private volatile FullscreenAdState _adState = FullscreenAdState.Null;
    private volatile string? _adNetwork;
    private long _waitForAdPaidEventExpiredAt;
    private volatile bool _loadedAdWithMutedSound;
    private volatile bool _autoRetry;
    private int _retryAttempt;
    private volatile bool _showFailed;

    protected FullscreenAdInfo(string adUnitId) { AdUnitId = adUnitId; }

    public string AdUnitId { get; set; }

    public FullscreenAdState AdState { get => _adState; set => _adState = value; }

    /// <summary>Mediation adapter of the ad, taken when it is played.</summary>
    public string? AdNetwork { get => _adNetwork; set => _adNetwork = value; }

    /// <summary>The request routine while it runs; main thread only.</summary>
    public Routine? RequestAdRoutine { get; set; }

    /// <summary>Unix second until which a new request waits for the paid event of the ad shown last; 0: no wait.</summary>
    public long WaitForAdPaidEventExpiredAt
    {
        get => Volatile.Read(ref _waitForAdPaidEventExpiredAt);
        set => Volatile.Write(ref _waitForAdPaidEventExpiredAt, value);
    }

    public bool LoadedAdWithMutedSound { get => _loadedAdWithMutedSound; set => _loadedAdWithMutedSound = value; }

    public bool AutoRetry { get => _autoRetry; set => _autoRetry = value; }

    /// <summary>Failed loads since the last successful one.</summary>
    public int RetryAttempt { get => Volatile.Read(ref _retryAttempt); set => Volatile.Write(ref _retryAttempt, value); }

    /// <summary>The network reported that the ad on screen could not be shown; cleared when a show starts.</summary>
    public bool ShowFailed { get => _showFailed; set => _showFailed = value; }

    /// <summary>Creates the format's network ad and starts loading it.</summary>
    protected abstract void OnLoad(AdRequest request, bool isMuted);

    public abstract void Show();

    public abstract string? MediationAdapterClassName();

    public virtual void OnFullscreenAdLoaded(object? sender, EventArgs args)
    {
        RetryAttempt = 0;
        AdState = FullscreenAdState.Loaded;
    }

    public virtual void OnFullscreenAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        AdState = FullscreenAdState.LoadFailed;
        Interlocked.Increment(ref _retryAttempt);
    }

    public virtual void OnFullscreenAdOpening(object? sender, EventArgs args) => AdState = FullscreenAdState.Used;

    public virtual void OnFullscreenAdPaid(object? sender, AdValueEventArgs args) => WaitForAdPaidEventExpiredAt = 0;

    public virtual void OnFullscreenAdClosed(object? sender, EventArgs args) { }

    public virtual void OnFullscreenAdFailedToShow(object? sender, AdErrorEventArgs args) => ShowFailed = true;

    public void Load(AdRequest request, bool isMuted)
    {
        WaitForAdPaidEventExpiredAt = 0;
        AdState = FullscreenAdState.Loading;
        LoadedAdWithMutedSound = isMuted;
        OnLoad(request, isMuted);
    }

    /// <summary>The retry count as the base handler leaves it; for subclasses that replace the handlers.</summary>
    protected void CountFailedLoad() => Interlocked.Increment(ref _retryAttempt);
}

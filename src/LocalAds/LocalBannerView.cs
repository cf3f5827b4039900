using Engine.App;

namespace LocalAds;

/// <summary>
/// A banner of the local network. Once loaded it loads a new ad every <see cref="LocalAdSettings.BannerRefresh"/>
/// seconds, each arriving as loaded (with the adapter of that load) or failed; a failed refresh keeps
/// the ad shown before. It is drawn where its position puts it while it is shown and has an ad.
/// </summary>
public sealed class LocalBannerView : IBannerView
{
    public const double AFTER_LOAD_PAID_DELAY = 0.3;
    /// <summary>How long the banner's content stays "open" after a click before closed is reported.</summary>
    public const double CLICK_RETURN_DELAY = 1.0;

    private readonly LocalAdNetwork _network;
    private readonly AdSize _size;
    private AdPosition _anchor;
    private (int X, int Y)? _position;
    private volatile bool _destroyed;
    private volatile bool _hasAd;
    private volatile bool _visible = true;
    private volatile ResponseInfo? _response;
    private int _generation;

    internal LocalBannerView(LocalAdNetwork network, string adUnitId, AdSize size, AdPosition anchor, (int X, int Y)? position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(size);
        _network = network;
        AdUnitId = adUnitId;
        _anchor = anchor;
        _position = position;
        float d = Density;
        _size = size.Resolve((int)(network.World.Screen.Width / d));
        network.Overlay.AddBanner(this);
    }

    public string AdUnitId { get; }
    /// <summary>The size in dp, the full width resolved.</summary>
    public AdSize Size => _size;
    public bool IsDestroyed => _destroyed;
    public bool IsVisible => _visible && !_destroyed;
    /// <summary>An ad has loaded into the view: it is drawn while visible.</summary>
    public bool HasAd => _hasAd;
    /// <summary>Drawn now: shown, with an ad, not destroyed.</summary>
    public bool IsDrawn => IsVisible && _hasAd;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;
    public event EventHandler<EventArgs>? OnAdClicked;

    private float Density => Math.Max(0.1f, _network.Density());

    public float GetHeightInPixels() => _size.Height * Density;
    public float GetWidthInPixels() => _size.Width * Density;
    public ResponseInfo? GetResponseInfo() => _response;

    /// <summary>Where the banner is on the screen, in pixels with the origin at the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var screen = _network.World.Screen;
            float d = Density, w = GetWidthInPixels(), h = GetHeightInPixels();
            if (_position is var (x, y)) return new Rect(x * d, screen.Height - y * d - h, w, h);
            var safe = screen.SafeArea.Width >= 1 && screen.SafeArea.Height >= 1 ? screen.SafeArea : new Rect(0, 0, screen.Width, screen.Height);
            float cx = safe.X + (safe.Width - w) / 2, left = safe.X, right = safe.XMax - w;
            float bottom = safe.Y, top = safe.YMax - h, middle = safe.Y + (safe.Height - h) / 2;
            return _anchor switch
            {
                AdPosition.Top => new Rect(cx, top, w, h),
                AdPosition.TopLeft => new Rect(left, top, w, h),
                AdPosition.TopRight => new Rect(right, top, w, h),
                AdPosition.BottomLeft => new Rect(left, bottom, w, h),
                AdPosition.BottomRight => new Rect(right, bottom, w, h),
                AdPosition.Center => new Rect(cx, middle, w, h),
                _ => new Rect(cx, bottom, w, h),
            };
        }
    }

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        int generation = Interlocked.Increment(ref _generation);
        StartLoad(generation);
    }

    private void StartLoad(int generation)
    {
        var plan = _network.PlanLoad(AdFormat.Banner);
        _network.Schedule(plan.Delay, () => Finish(plan, generation));
    }

    private bool Current(int generation) => !_destroyed && generation == Volatile.Read(ref _generation);

    // On the network's thread.
    private void Finish(LoadPlan plan, int generation)
    {
        if (!Current(generation)) return;
        var stats = _network.StatsOf(AdFormat.Banner);
        if (plan.Success)
        {
            _response = plan.Response;
            _hasAd = true;
            Interlocked.Increment(ref stats._loads);
            var value = _network.PaidValue(plan);
            if (_network.DrawBannerPaid(plan) == BannerPaidTiming.BeforeLoad)
            {
                Paid(value);
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                _network.Schedule(AFTER_LOAD_PAID_DELAY, () =>
                {
                    if (Current(generation)) Paid(value);
                });
            }
        }
        else
        {
            Interlocked.Increment(ref stats._failedLoads);
            OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(plan.Error!));
        }
        double period = _network.Settings.BannerRefresh;
        if (period > 0)
            _network.Schedule(period, () =>
            {
                if (Current(generation)) StartLoad(generation);
            });
    }

    private void Paid(AdValue value)
    {
        var stats = _network.StatsOf(AdFormat.Banner);
        Interlocked.Increment(ref stats._paidEvents);
        Interlocked.Add(ref stats._paidMicros, value.Value);
        OnPaidEvent?.Invoke(this, new AdValueEventArgs(value));
    }

    /// <summary>The viewer tapped the banner (main thread): its content opens, and closes a moment later.</summary>
    internal void OnClicked()
    {
        if (!IsDrawn) return;
        var stats = _network.StatsOf(AdFormat.Banner);
        _network.Schedule(0, () =>
        {
            if (_destroyed) return;
            Interlocked.Increment(ref stats._clicks);
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdClicked?.Invoke(this, EventArgs.Empty);
        });
        _network.Schedule(CLICK_RETURN_DELAY, () =>
        {
            if (!_destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Show() => _visible = true;

    public void Hide() => _visible = false;

    public void SetPosition(AdPosition position)
    {
        _anchor = position;
        _position = null;
    }

    public void SetPosition(int x, int y) => _position = (x, y);

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _hasAd = false;
        _network.Overlay.RemoveBanner(this);
    }
}

using System.Collections;
using LocalAds;

namespace Kelvane.GameOps;

// The bottom banner: created once the network is ready, sized from the screen, reported once per load
// with the network of that load. The network's thread and the per-frame poller hand the loaded flags
// and the paid value over through atomic fields, never a lock.
public sealed partial class AdManager
{
    public Vector2 BannerPositionInPixels { get; private set; }

    public bool IsBannerAdCreated { get; private set; }

    public event Action? OnBannerDidUpdateConfigs;

    private IBannerView? _bannerView;
    private volatile string? _bannerAdNetworkName;
    private volatile bool _bannerAdLoaded;
    private volatile bool _shouldUpdateBannerAdNetworkName;
    private volatile Routine? _requestBannerRoutine;
    private AdValue? _pendingBannerPaidValue;
    // 1 while a paid value of the last load may be reported at once; claimed with a compare-and-swap.
    private int _paidValueIsReady;
    private readonly bool _bannerIsHiddenByAppPerf = false;
    private volatile bool _bannerIsAskedToBeHidden;
    private bool _isUsingAdaptiveBanner;
    private readonly bool _isPaddingBannerAd;
    private int _bannerPaddingX, _bannerPaddingY;

    public string BannerAdId => _bannerAdId;

    public string BannerPlacementId { get => _bannerAdPlacement; set => _bannerAdPlacement = value; }

    public bool IsPaddingBannerSupported => true;

    public bool IsUsingAdaptiveBanner => _isUsingAdaptiveBanner;

    public int PaddingBannerY => _bannerPaddingY;

    public int PaddingBannerX => _bannerPaddingX;

    public bool IsBannerAdActive => IsBannerAdCreated && _bannerAdLoaded;

    /// <summary>The banner view on screen, for game code that wants to look at it.</summary>
    internal IBannerView? BannerView => _bannerView;

    public void RequestBanner()
    {
        if (_requestBannerRoutine != null)
        {
            Log.Warning("Banner ad has been already requested!");
            return;
        }
        if (IsBannerAdCreated)
        {
            Log.Warning("Banner ad is already created!");
            return;
        }
        if (_bannerAdLoaded)
        {
            Log.Warning("Banner ad has been already loaded!");
            return;
        }
        var routine = _appService.StartRoutine(CreateBanner());
        // A load result can only arrive after the view was made, and that clears the handle itself.
        if (routine != null && routine.IsRunning) _requestBannerRoutine = routine;
    }

    public void ActiveBannerAd()
    {
        _bannerIsAskedToBeHidden = false;
        if (IsBannerAdCreated && !_bannerIsHiddenByAppPerf) _bannerView?.Show();
    }

    public void DeactiveBannerAd()
    {
        _bannerIsAskedToBeHidden = true;
        if (IsBannerAdCreated) _bannerView?.Hide();
    }

    public void RefreshBannerConfigs(string bannerAdId, int paddingX, int paddingY, bool useAdaptiveBanner)
    {
        bool sameId = string.IsNullOrEmpty(bannerAdId) || string.Equals(bannerAdId, _bannerAdId, StringComparison.Ordinal);
        if (useAdaptiveBanner == _isUsingAdaptiveBanner && paddingX == _bannerPaddingX && paddingY == _bannerPaddingY && sameId) return;
        _bannerPaddingX = paddingX;
        _bannerPaddingY = paddingY;
        _isUsingAdaptiveBanner = useAdaptiveBanner;
        if (!string.IsNullOrEmpty(bannerAdId)) _bannerAdId = bannerAdId;
        if (_bannerView == null) return;
        Log.Info("Banner ad configs are updated! Let re-create banner ad!");
        RecreateBanner();
    }

    public void SetSafeTopAdaptiveBanner(float screenPosY)
    {
        int t = (int)screenPosY;
        if (t == _safeBannerTopY) return;
        _safeBannerTopY = t;
        if (IsBannerAdCreated) RecreateBanner();
    }

    /// <summary>
    /// Builds the banner again with the current settings. A request still pending for the old view is
    /// dropped first, or the new request would be refused and the view left out of the game's control.
    /// </summary>
    private void RecreateBanner()
    {
        var pending = _requestBannerRoutine;
        if (pending != null)
        {
            if (pending.IsRunning) _appService.StopRoutine(pending);
            _requestBannerRoutine = null;
        }
        _bannerAdLoaded = false;
        IsBannerAdCreated = false;
        RequestBanner();
        OnBannerDidUpdateConfigs?.Invoke();
    }

    private IEnumerator CreateBanner()
    {
        double waitingSince = _time.GameTime;
        while (!_initializedMobileAds)
        {
            WarnIfInitializationIsStuck(waitingSince);
            yield return null;
        }

        var old = _bannerView;
        if (old != null)
        {
            DetachBanner(old);
            old.Destroy();
            _bannerView = null;
        }
        _bannerAdLoaded = false;
        var view = CreateBannerView();
        _bannerView = view;
        IsBannerAdCreated = true;

        var builder = new AdRequest.Builder();
        _adEventsListener?.BuildBannerAdRequest(builder);
        var request = builder.Build();

        view.OnAdLoaded += OnBannerAdLoaded;
        view.OnAdFailedToLoad += OnBannerAdFailedToLoad;
        view.OnAdOpening += OnBannerAdOpening;
        view.OnPaidEvent += OnBannerAdPaid;
        if (_bannerIsAskedToBeHidden) view.Hide();
        Stats.Request(AdFormat.Banner);
        view.LoadAd(request);
    }

    private void DetachBanner(IBannerView view)
    {
        view.OnAdLoaded -= OnBannerAdLoaded;
        view.OnAdFailedToLoad -= OnBannerAdFailedToLoad;
        view.OnAdOpening -= OnBannerAdOpening;
        view.OnPaidEvent -= OnBannerAdPaid;
    }

    // ---- sizes and position ---------------------------------------------------------------------

    private float Density => NativeHelper.GetDeviceNativeScale();

    /// <summary>The safe area's height in pixels, or the screen's when the safe area is empty.</summary>
    private float SafeHeight
    {
        get
        {
            var safe = _screen.SafeArea;
            return (int)safe.Width == 0 || (int)safe.Height == 0 ? _screen.Height : safe.YMax - safe.YMin;
        }
    }

    /// <summary>Banner height in dp for a fixed-size banner: short screens, ordinary phones, large screens.</summary>
    internal int CalculateBannerHeight()
    {
        float d = Density;
        int heightDp = (int)MathF.Ceiling(_screen.Height / d);
        if (heightDp < 720) return heightDp < 400 ? BANNER_AD_HEIGHT_ANDROID_SMALL : BANNER_AD_HEIGHT_ANDROID_MEDIUM;
        float dpi = _screen.Dpi;
        double diagonal = Math.Sqrt(Math.Pow(_screen.Width / dpi, 2) + Math.Pow(_screen.Height / dpi, 2));
        return diagonal >= 6.5 ? BANNER_AD_HEIGHT_ANDROID_LARGE : BANNER_AD_HEIGHT_ANDROID_MEDIUM;
    }

    internal AdSize CalculateBannerSize()
    {
        if (_isPaddingBannerAd && _bannerPaddingX != 0)
        {
            int width = Math.Max(1, (int)(_screen.Width / Density - 2 * _bannerPaddingX));
            return _isUsingAdaptiveBanner
                ? AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width)
                : new AdSize(width, CalculateBannerHeight());
        }
        return DefaultBanner();
    }

    private AdSize DefaultBanner() => _isUsingAdaptiveBanner
        ? AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FULL_WIDTH)
        : new AdSize(Math.Max(1, (int)(_screen.Width / Density)), CalculateBannerHeight());

    private IBannerView CreateBannerView()
    {
        float d = Density;
        var size = CalculateBannerSize();
        int safeHeightDp = (int)(SafeHeight / d);
        int px = _bannerPaddingX, py = _bannerPaddingY;
        bool padded = _isPaddingBannerAd && (px != 0 || py != 0);
        float y0 = _screen.SafeArea.YMin;
        IBannerView view;

        if (_isUsingAdaptiveBanner)
        {
            view = _mobileAds.CreateBannerView(_bannerAdId, size, AdPosition.Bottom);
            float h = view.GetHeightInPixels();
            if (padded)
            {
                int hd = (int)(h / d);
                BannerPositionInPixels = new Vector2(d * px, d * (py + hd) + y0);
                view.SetPosition(px, safeHeightDp - hd - py);
            }
            else
            {
                BannerPositionInPixels = new Vector2(0, h + y0);
            }
            OnBannerDidUpdateConfigs?.Invoke();
            if (_safeBannerTopY != 0 && (int)BannerPositionInPixels.Y > _safeBannerTopY)
            {
                float w = _screen.Width - 2 * BannerPositionInPixels.X;
                float hr = view.GetHeightInPixels();
                float p = _isPaddingBannerAd ? py : 0;
                float maxHeight = _safeBannerTopY - (p + y0) / d;
                view.Destroy();
                return CreateBannerViewInSafeApplicationArea(w, hr, maxHeight);
            }
            return view;
        }

        if (padded)
        {
            int hs = size.Height;
            BannerPositionInPixels = new Vector2(d * px, d * (hs + py) + y0);
            OnBannerDidUpdateConfigs?.Invoke();
            return _mobileAds.CreateBannerView(_bannerAdId, size, px, safeHeightDp - hs - py);
        }

        view = _mobileAds.CreateBannerView(_bannerAdId, size, AdPosition.Bottom);
        BannerPositionInPixels = new Vector2(0, d * CalculateBannerHeight() + y0);
        OnBannerDidUpdateConfigs?.Invoke();
        return view;
    }

    /// <summary>A smaller adaptive banner of the old aspect ratio, at most <paramref name="maxHeight"/> high, centred.</summary>
    private IBannerView CreateBannerViewInSafeApplicationArea(float realBannerW, float realBannerH, float maxHeight)
    {
        float d = Density;
        // A safe top below the screen's edge would ask for no width at all; the narrowest banner is 1 dp.
        int w = Math.Max(1, (int)(maxHeight / (realBannerH / realBannerW) / d));
        var view = _mobileAds.CreateBannerView(_bannerAdId, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(w), AdPosition.Bottom);
        float h = view.GetHeightInPixels();
        int hd = (int)(h / d);
        float y0 = _screen.SafeArea.YMin;
        BannerPositionInPixels = new Vector2(d * _bannerPaddingX, d * (_bannerPaddingY + hd) + y0);
        view.SetPosition((int)((_screen.Width / d - w) * 0.5f), (int)(SafeHeight / d) - _bannerPaddingY - hd);
        return view;
    }

    // ---- the view's network events (on the network's thread) ------------------------------------

    private void OnBannerAdLoaded(object? sender, EventArgs args)
    {
        Stats.Loaded(AdFormat.Banner);
        _requestBannerRoutine = null;
        _bannerAdLoaded = true;
        _shouldUpdateBannerAdNetworkName = true;
        if (_bannerIsAskedToBeHidden || _bannerIsHiddenByAppPerf) (sender as IBannerView ?? _bannerView)?.Hide();
    }

    private void OnBannerAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Stats.FailedLoad(AdFormat.Banner);
        _requestBannerRoutine = null;
        _bannerAdLoaded = false;
        string message = args.LoadAdError.GetMessage();
        Log.Info("OnBannerAdFailedToLoad - error: " + message);
        _adEventsListener?.OnBannerAdFailedToLoad(_bannerAdId, message);
    }

    private void OnBannerAdOpening(object? sender, EventArgs args)
    {
        Stats.Click(AdFormat.Banner);
        _adEventsListener?.OnBannerAdClicked(_bannerAdPlacement, _bannerAdId, _bannerAdNetworkName);
    }

    internal void OnBannerAdPaid(object? sender, AdValueEventArgs args)
    {
        var value = args.AdValue;
        if (Interlocked.CompareExchange(ref _paidValueIsReady, 0, 1) == 1)
        {
            ReportBannerPaid(value);
            return;
        }
        // A newer value replaces one kept before; the poller reports it with the network of its load.
        Interlocked.Exchange(ref _pendingBannerPaidValue, value);
        // The poller may have opened the window between the check above and the store.
        if (Volatile.Read(ref _paidValueIsReady) == 1) TakePendingBannerPaid();
    }

    /// <summary>Reports the kept paid value, if any, when the window for this load is still open; one reporter wins.</summary>
    private void TakePendingBannerPaid()
    {
        var pending = Interlocked.Exchange(ref _pendingBannerPaidValue, null);
        if (pending != null && Interlocked.CompareExchange(ref _paidValueIsReady, 0, 1) == 1) ReportBannerPaid(pending);
    }

    private void ReportBannerPaid(AdValue value)
    {
        Stats.Paid(AdFormat.Banner, value.Value);
        _adEventsListener?.OnBannerAdPaid(_bannerAdPlacement, _bannerAdId, _bannerAdNetworkName, value.Value, value.CurrencyCode, value.Precision);
    }

    /// <summary>Every frame: reports each banner load once, with its network, and the paid value that came before it.</summary>
    private IEnumerator ThreadSafePollingBannerAdNetwork()
    {
        while (true)
        {
            var view = _bannerView;
            if (_shouldUpdateBannerAdNetworkName && view != null && _bannerAdLoaded)
            {
                _shouldUpdateBannerAdNetworkName = false;
                _bannerAdNetworkName = view.GetResponseInfo()?.GetMediationAdapterClassName();
                Interlocked.Exchange(ref _paidValueIsReady, 1);
                _adEventsListener?.OnBannerAdRefresh(_bannerAdPlacement, _bannerAdId, _bannerAdNetworkName, -1);
                TakePendingBannerPaid();
            }
            yield return null;
        }
    }
}

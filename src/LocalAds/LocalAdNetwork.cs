using System.Globalization;
using Engine.Core;

namespace LocalAds;

public enum InitializationState { NotStarted, Initializing, Complete, Never }

/// <summary>
/// The local ad network: an ads SDK with mediation that serves test creatives made by the game's own
/// code. Loads, shows and paid events follow the settings (fill, latency, faults, orders), drawn from
/// the seed; every callback comes on the network's own thread at a time of the game clock, delivered
/// at the start of the frame in which it is due. In a window the ads are drawn over everything;
/// headless they are the same objects, not drawn.
/// </summary>
public sealed class LocalAdNetwork : IMobileAds, IDisposable
{
    private readonly World _world;
    private readonly CallbackThread _callbacks;
    private readonly Random _random;
    private readonly object _callsLock = new();
    private readonly List<string> _calls = new();
    private readonly Dictionary<AdFormat, Queue<ScriptedAd>> _scripts = new();
    private readonly AdFormatStats[] _stats = { new(), new(), new(), new() };
    private readonly List<Action<InitializationStatus>> _initWaiters = new();
    private LocalAdSettings _settings;
    private RequestConfiguration _requestConfiguration = new RequestConfiguration.Builder().Build();
    private volatile bool _initialized;
    private volatile InitializationState _initState;
    private int _adapterCycle;
    private long _responseSeq;
    private float _volume = 1f;
    private volatile bool _muted;
    private bool _disposed;

    public LocalAdNetwork(World world, LocalAdSettings? settings = null, int? seed = null)
    {
        _world = world;
        _settings = (settings ?? new LocalAdSettings()).Clone();
        _random = seed is int s ? new Random(s) : new Random();
        _callbacks = new CallbackThread("LocalAds callbacks") { Synchronous = !_settings.FreeThreads };
        IsOnline = () => world.Application.InternetReachable;
        Density = () => world.Screen.Dpi / 160f;
        var root = new GameObject("LocalAdNetwork", world, rect: true);
        root.DontDestroyOnLoad();
        Overlay = root.AddComponent<AdOverlay>();
        Overlay.Network = this;
        world.AfterInput += Pump;
    }

    internal World World => _world;

    /// <summary>The settings in use; setting replaces them for every later load and show.</summary>
    public LocalAdSettings Settings
    {
        get => _settings;
        set
        {
            _settings = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
            _callbacks.Synchronous = !_settings.FreeThreads;
        }
    }

    /// <summary>Whether the device reaches the network; offline every load fails with a network error.</summary>
    public Func<bool> IsOnline { get; set; }

    /// <summary>Pixels per dp, for banner sizes; the screen's dpi / 160 unless the host says otherwise.</summary>
    public Func<float> Density { get; set; }

    /// <summary>
    /// A shown fullscreen ad closes by itself (after its close button appeared, or after the reward) when
    /// no one is there to close it: headless runs without a player.
    /// </summary>
    public bool AutoCloseFullscreenAds { get; set; }

    /// <summary>Seconds a self-closing ad stays after its close button appeared.</summary>
    public double AutoCloseDelay { get; set; } = 1;

    /// <summary>The fullscreen creative and the banners, drawn over everything.</summary>
    public AdOverlay Overlay { get; }

    public bool IsShowingFullscreenAd => Overlay.IsShowingFullscreen;

    public int CallbackThreadId => _callbacks.ManagedThreadId;
    public bool IsCallbackThread => _callbacks.IsCurrentThread;
    public int PendingCallbacks => _callbacks.Pending;

    public InitializationState InitializationState => _initState;
    public bool IsInitialized => _initialized;

    public float ApplicationVolume => Volatile.Read(ref _volume);
    public bool ApplicationMuted => _muted;
    public bool AppPauseOnBackground { get; private set; }
    public RequestConfiguration RequestConfiguration => _requestConfiguration;

    /// <summary>Every configuration call in the order it was made, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_callsLock) return _calls.ToArray(); }
    }

    public AdFormatStats Stats(AdFormat format) => _stats[(int)format];

    /// <summary>Game-clock seconds as the network sees them.</summary>
    internal double Now => _world.Time.RealtimeSinceStartup;

    /// <summary>Unix seconds of the game clock.</summary>
    internal double UnixNow => _world.Time.UnixSeconds;

    // ---- the SDK's entry points -------------------------------------------------------------

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Record("Initialize()");
        lock (_initWaiters)
        {
            switch (_initState)
            {
                case InitializationState.Complete:
                    // Already done: this caller hears so too, on the network's thread as always.
                    Schedule(0, () => onComplete(Status()));
                    return;
                case InitializationState.Initializing:
                    _initWaiters.Add(onComplete);
                    return;
                case InitializationState.Never:
                    return;
            }
            if (_settings.InitDelay is not double delay)
            {
                _initState = InitializationState.Never;
                Engine.App.Log.Warning("Local ad network: initialisation is set never to complete; no ad will load.");
                return;
            }
            _initState = InitializationState.Initializing;
            _initWaiters.Add(onComplete);
            Schedule(delay, CompleteInitialization);
        }
    }

    private void CompleteInitialization()
    {
        Action<InitializationStatus>[] waiters;
        lock (_initWaiters)
        {
            _initialized = true;
            _initState = InitializationState.Complete;
            waiters = _initWaiters.ToArray();
            _initWaiters.Clear();
        }
        foreach (var w in waiters) w(Status());
    }

    private static InitializationStatus Status()
    {
        var map = new Dictionary<string, bool>();
        foreach (var name in AdapterNames.ALL)
            if (name != null) map[name] = true;
        return new InitializationStatus(map);
    }

    public void SetiOSAppPauseOnBackground(bool pause)
    {
        AppPauseOnBackground = pause;
        Record($"SetiOSAppPauseOnBackground({pause})");
    }

    public void SetApplicationVolume(float volume)
    {
        Volatile.Write(ref _volume, Math.Clamp(volume, 0f, 1f));
        Record(string.Create(CultureInfo.InvariantCulture, $"SetApplicationVolume({volume})"));
    }

    public void SetApplicationMuted(bool muted)
    {
        _muted = muted;
        Record($"SetApplicationMuted({muted})");
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _requestConfiguration = configuration;
        Record($"SetRequestConfiguration({string.Join(",", configuration.TestDeviceIds)})");
    }

    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new LocalInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new LocalRewardedAd(this, adUnitId);

    public void LoadAppOpenAd(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdFailedToLoadEventArgs?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        var ad = new LocalAppOpenAd(this, adUnitId, orientation);
        ad.Load(onLoaded);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) =>
        new LocalBannerView(this, adUnitId, size, position, null);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y) =>
        new LocalBannerView(this, adUnitId, size, AdPosition.TopLeft, (x, y));

    // ---- tests and hosts --------------------------------------------------------------------

    /// <summary>The next load of <paramref name="format"/> does exactly this, before any settings draw.</summary>
    public void Script(AdFormat format, ScriptedAd outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        lock (_scripts)
        {
            if (!_scripts.TryGetValue(format, out var q)) _scripts[format] = q = new Queue<ScriptedAd>();
            q.Enqueue(outcome);
        }
    }

    /// <summary>
    /// Delivers, on the network's thread, every callback due by the game clock's present time and waits
    /// until they have run (with free threads, only starts them). The frame does this by itself; a test
    /// may call it between frames.
    /// </summary>
    public void Pump() => _callbacks.Pump(Now);

    // ---- for the ad objects -----------------------------------------------------------------

    internal void Schedule(double delay, Action work) => _callbacks.Schedule(Now + Math.Max(0, delay), work);

    internal void Record(string call)
    {
        lock (_callsLock) _calls.Add(call);
    }

    internal AdFormatStats StatsOf(AdFormat format) => _stats[(int)format];

    /// <summary>Draws the outcome of a load that starts now.</summary>
    internal LoadPlan PlanLoad(AdFormat format)
    {
        // Banner refreshes plan on the network's thread while the main thread may plan a load of its own.
        lock (_random) return PlanLoadLocked(format);
    }

    private LoadPlan PlanLoadLocked(AdFormat format)
    {
        var s = _settings;
        Interlocked.Increment(ref StatsOf(format)._requests);
        ScriptedAd? script = null;
        lock (_scripts)
            if (_scripts.TryGetValue(format, out var q) && q.Count > 0) script = q.Dequeue();

        var plan = new LoadPlan { ValueMicros = script?.ValueMicros ?? s.ValueMicros };
        double latency = script?.Latency ?? Math.Max(0, s.Latency * (1 + s.Jitter * (2 * _random.NextDouble() - 1)));
        string responseId = $"local-{format.ToString().ToLowerInvariant()}-{Interlocked.Increment(ref _responseSeq)}";
        string? adapter = script is { HasAdapter: false } ? null : script?.AdapterName ?? NextAdapter(s.Adapter);
        plan.Response = new ResponseInfo(responseId, adapter);
        plan.ShowFails = script?.ShowFails;
        plan.Paid = script?.Paid;
        plan.BannerPaid = script?.BannerPaid;

        if (!IsOnline())
        {
            plan.Delay = Math.Min(latency, 0.25);
            plan.Error = new LoadAdError(AdErrorCode.NETWORK_ERROR, "Network error: the device is offline.", null);
        }
        else if (script != null)
        {
            plan.Delay = latency;
            if (!script.Fill) plan.Error = new LoadAdError(script.ErrorCode, script.ErrorMessage ?? DefaultMessage(script.ErrorCode), null);
        }
        else if (_random.NextDouble() < s.NetworkErrorRate)
        {
            plan.Delay = Math.Min(latency, s.Timeout);
            plan.Error = new LoadAdError(AdErrorCode.NETWORK_ERROR, "Network error: the ad server could not be reached.", null);
        }
        else if (latency > s.Timeout)
        {
            plan.Delay = s.Timeout;
            plan.Error = new LoadAdError(AdErrorCode.TIMEOUT, "Request timed out.", null);
        }
        else if (_random.NextDouble() >= s.FillRate)
        {
            plan.Delay = latency;
            plan.Error = new LoadAdError(AdErrorCode.NO_FILL, "No fill.", new ResponseInfo(responseId, null));
        }
        else plan.Delay = latency;
        return plan;
    }

    private static string DefaultMessage(int code) => code switch
    {
        AdErrorCode.NETWORK_ERROR => "Network error: the ad server could not be reached.",
        AdErrorCode.TIMEOUT => "Request timed out.",
        AdErrorCode.INVALID_REQUEST => "Invalid request.",
        AdErrorCode.INTERNAL_ERROR => "Internal error.",
        _ => "No fill.",
    };

    private string? NextAdapter(AdapterChoice choice)
    {
        switch (choice)
        {
            case AdapterChoice.Cycle:
                return AdapterNames.ALL[_adapterCycle++ % AdapterNames.ALL.Count];
            case AdapterChoice.Random:
                return AdapterNames.ALL[_random.Next(AdapterNames.ALL.Count)];
            default:
                return AdapterNames.For(choice);
        }
    }

    /// <summary>Whether a show that starts now fails.</summary>
    internal bool DrawShowFails(LoadPlan plan)
    {
        if (plan.ShowFails is bool scripted) return scripted;
        lock (_random) return _random.NextDouble() < _settings.ShowFailRate;
    }

    internal PaidTiming DrawPaid(LoadPlan plan)
    {
        var t = plan.Paid ?? _settings.Paid;
        if (t != PaidTiming.Random) return t;
        lock (_random) return (PaidTiming)_random.Next((int)PaidTiming.Random);
    }

    internal BannerPaidTiming DrawBannerPaid(LoadPlan plan)
    {
        var t = plan.BannerPaid ?? _settings.BannerPaid;
        if (t != BannerPaidTiming.Random) return t;
        lock (_random) return (BannerPaidTiming)_random.Next((int)BannerPaidTiming.Random);
    }

    /// <summary>Whether a self-closing ad is clicked first.</summary>
    internal bool DrawAutoClick()
    {
        if (_settings.ClickRate <= 0) return false;
        lock (_random) return _random.NextDouble() < _settings.ClickRate;
    }

    internal AdValue PaidValue(LoadPlan plan) => new(plan.ValueMicros, _settings.Currency, _settings.Precision);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.AfterInput -= Pump;
        // The drawing goes with the network: nothing is left on screen that no one will close.
        if (Overlay.IsAlive) GameObject.Destroy(Overlay.GameObject);
        _callbacks.Dispose();
    }
}

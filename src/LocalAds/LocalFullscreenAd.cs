/*
 * Runs one fullscreen ad through a small state machine, from loading to showing to closing, and
 * leaves a subclass to turn each step into its own event. StartLoad takes a plan from the network
 * and schedules its outcome; Show uses up a loaded plan, settles when the paid event comes and
 * hands the ad to the overlay. Taps, the end of the reward countdown and the close come in through
 * the internal On methods. Callbacks are raised from scheduled work and are dropped once the ad is
 * destroyed.
 */
namespace LocalAds;

/// <summary>What a fullscreen creative looks like and how it may be closed.</summary>
public enum FullscreenKind { Interstitial, Rewarded, AppOpen }

/// <summary>
/// The life of one fullscreen ad of the local network: load, show once, close. The format classes
/// only name the events; the order of the callbacks is decided here.
/// </summary>
public abstract class LocalFullscreenAd
{
    /// <summary>A late paid event comes this long after the show: later than the 5 s an ad manager waits.</summary>
    public const double LATE_PAID_DELAY = 6;
    public const double AFTER_OPEN_PAID_DELAY = 0.5;
    public const double AFTER_CLOSE_PAID_DELAY = 0.25;
    public const double SHOW_FAIL_DELAY = 0.1;

    private const int IDLE = 0, LOADING = 1, LOADED = 2, FAILED = 3, SHOWN = 4;

    private volatile int _state;
    private volatile bool _destroyed;
    private volatile ResponseInfo? _response;
    /// <summary>
    /// Set by a successful load, and read by Show only after it has seen LOADED.
    /// </summary>
    private LoadPlan? _plan;
    private int _generation;
    private bool _paidAfterClose;

    private protected LocalFullscreenAd(LocalAdNetwork network, string adUnitId, AdFormat format, FullscreenKind kind)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        Network = network;
        AdUnitId = adUnitId;
        Format = format;
        Kind = kind;
    }

    internal LocalAdNetwork Network { get; }
    public string AdUnitId { get; }
    public AdFormat Format { get; }
    public FullscreenKind Kind { get; }
    public bool IsDestroyed => _destroyed;

    public bool IsLoaded() => _state == LOADED && !_destroyed;

    /// <summary>Shown once already (or failed to): a new ad object is needed.</summary>
    public bool IsUsed => _state == SHOWN;

    public ResponseInfo? GetResponseInfo() => _response;

    private protected void StartLoad()
    {
        if (_destroyed) return;
        // Only a load in progress refuses another; from the other states a new load starts. The
        // refusal leaves the state alone, so the first load still delivers its result.
        if (_state == LOADING)
        {
            Network.Schedule(0, () => Deliver(() => RaiseFailedToLoad(new LoadAdError(AdErrorCode.INVALID_REQUEST, "This ad is already loading.", null))));
            return;
        }
        var plan = Network.PlanLoad(Format);
        int generation = ++_generation;
        _state = LOADING;
        Network.Schedule(plan.Delay, () =>
        {
            // Destroy may have come during the delay; the result then changes neither state nor
            // counters.
            if (_destroyed || generation != Volatile.Read(ref _generation)) return;
            var stats = Network.StatsOf(Format);
            if (plan.Success)
            {
                // The plan and response are stored before the volatile write of LOADED, so a
                // thread that reads LOADED in Show also sees the plan.
                _plan = plan;
                _response = plan.Response;
                _state = LOADED;
                Interlocked.Increment(ref stats._loads);
                RaiseLoaded();
            }
            else
            {
                _response = plan.Error!.ResponseInfo;
                _state = FAILED;
                Interlocked.Increment(ref stats._failedLoads);
                RaiseFailedToLoad(plan.Error);
            }
        });
    }

    public void Show()
    {
        if (_destroyed) return;
        int state = _state;
        if (state != LOADED)
        {
            var error = state == SHOWN
                ? new AdError(AdErrorCode.AD_REUSED, "The ad has already been shown.")
                : new AdError(AdErrorCode.NOT_READY, "The ad is not ready to be shown.");
            Network.Schedule(0, () => Deliver(() => RaiseFailedToShow(error)));
            return;
        }
        var plan = _plan!;
        // Marked used before the outcome is known: a show that fails below also spends the ad, and
        // the next Show reports AD_REUSED.
        _state = SHOWN;
        var stats = Network.StatsOf(Format);
        bool busy = Network.IsShowingFullscreenAd;
        if (busy || Network.DrawShowFails(plan))
        {
            var error = busy
                ? new AdError(AdErrorCode.SHOW_FAILED, "Another fullscreen ad is already showing.")
                : new AdError(AdErrorCode.SHOW_FAILED, "The ad could not be shown.");
            Network.Schedule(SHOW_FAIL_DELAY, () => Deliver(() =>
            {
                Interlocked.Increment(ref stats._failedShows);
                RaiseFailedToShow(error);
            }));
            return;
        }
        var paid = Network.DrawPaid(plan);
        var value = Network.PaidValue(plan);
        // Queued ahead of the opening with the same zero delay, so coming first rests on Schedule
        // keeping call order.
        if (paid == PaidTiming.BeforeOpen) SchedulePaid(0, value);
        Network.Schedule(0, () => Deliver(() =>
        {
            Interlocked.Increment(ref stats._shows);
            RaiseOpening();
        }));
        switch (paid)
        {
            case PaidTiming.AfterOpen: SchedulePaid(AFTER_OPEN_PAID_DELAY, value); break;
            // Counted from the show, not the close: an ad closed after 2 s still gets this event 4
            // s later.
            case PaidTiming.Late: SchedulePaid(LATE_PAID_DELAY, value); break;
            // The time of the close is not known yet, so a flag waits for OnCreativeClosed instead
            // of a timer.
            case PaidTiming.AfterClose: _paidAfterClose = true; break;
        }
        Network.Overlay.Present(this, value);
    }

    private void SchedulePaid(double delay, AdValue value)
    {
        var stats = Network.StatsOf(Format);
        Network.Schedule(delay, () => Deliver(() =>
        {
            Interlocked.Increment(ref stats._paidEvents);
            Interlocked.Add(ref stats._paidMicros, value.Value);
            RaisePaid(value);
        }));
    }

    /// <summary>The viewer tapped the creative (main thread).</summary>
    internal void OnCreativeClicked()
    {
        var stats = Network.StatsOf(Format);
        Network.Schedule(0, () => Deliver(() =>
        {
            Interlocked.Increment(ref stats._clicks);
            RaiseClicked();
        }));
    }

    /// <summary>The rewarded countdown ran out (main thread).</summary>
    internal void OnRewardCountdownEnded(Reward reward)
    {
        var stats = Network.StatsOf(Format);
        Network.Schedule(0, () => Deliver(() =>
        {
            Interlocked.Increment(ref stats._rewards);
            RaiseUserEarnedReward(reward);
        }));
    }

    /// <summary>The creative went away (main thread): the close button, or the ad closing itself.</summary>
    internal void OnCreativeClosed(AdValue value)
    {
        // Closed is queued with no delay and the paid event 0.25 s later, so the game hears them
        // in that order.
        Network.Schedule(0, () => Deliver(RaiseClosed));
        if (_paidAfterClose)
        {
            // Cleared so that a second close would not pay again.
            _paidAfterClose = false;
            SchedulePaid(AFTER_CLOSE_PAID_DELAY, value);
        }
    }

    public void Destroy()
    {
        if (_destroyed) return;
        // Set before withdrawing, so a close reported during the withdrawal is no longer
        // delivered.
        _destroyed = true;
        Network.Overlay.Withdraw(this);
    }

    /// <summary>
    /// Checks when the scheduled work runs, not when it is queued, so Destroy also silences
    /// callbacks already waiting, along with the counting inside them.
    /// </summary>
    private void Deliver(Action raise)
    {
        if (!_destroyed) raise();
    }

    private protected abstract void RaiseLoaded();
    private protected abstract void RaiseFailedToLoad(LoadAdError error);
    private protected abstract void RaiseOpening();
    private protected abstract void RaiseClosed();
    private protected abstract void RaiseFailedToShow(AdError error);
    private protected abstract void RaisePaid(AdValue value);
    private protected abstract void RaiseClicked();
    /// <summary>
    /// Empty rather than abstract, so formats without a reward need not override it.
    /// </summary>
    private protected virtual void RaiseUserEarnedReward(Reward reward) { }
}

using Engine.App;

namespace LocalAds;

/// <summary>
/// The network's own thread. Callbacks are scheduled at a time of the game clock; each frame the main
/// thread publishes the clock and, when something is due, wakes the thread and waits until it has
/// delivered everything due. So callbacks never run inside the call that caused them, never on the
/// main thread, and always at the same frame for the same seed.
/// </summary>
internal sealed class CallbackThread : IDisposable
{
    private const int STALL_WARNING_MS = 5000;
    /// <summary>Frame steps of 1/60 s do not add up exactly; a callback due "after 30 frames" must come at the 30th.</summary>
    private const double DUE_TOLERANCE = 1e-6;

    private readonly object _lock = new();
    private readonly List<(double Due, long Seq, Action Work)> _items = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _delivered = new(true);
    private readonly Thread _thread;
    private long _seq;
    private double _now;
    private double _nextDue = double.PositiveInfinity;
    private volatile bool _stopping;
    private int _delivering;
    private int _managedThreadId;

    public CallbackThread(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
        while (Volatile.Read(ref _managedThreadId) == 0) Thread.Yield();
    }

    public int ManagedThreadId => _managedThreadId;
    public bool IsCurrentThread => Environment.CurrentManagedThreadId == _managedThreadId;

    /// <summary>The clock time last published by <see cref="Pump"/>.</summary>
    public double Now => Volatile.Read(ref _now);

    public int Pending
    {
        get { lock (_lock) return _items.Count; }
    }

    /// <summary>
    /// True (the default): the frame waits while the due callbacks run, so a seed gives the same run.
    /// False: they run beside the frame, as a phone's SDK thread does, and the frame never waits.
    /// </summary>
    public bool Synchronous { get; set; } = true;

    /// <summary>Due time of the earliest callback, or infinity.</summary>
    public double NextDue => Volatile.Read(ref _nextDue);

    /// <summary>Queues work for the thread at <paramref name="due"/> (clock seconds). Safe from any thread.</summary>
    public void Schedule(double due, Action work)
    {
        lock (_lock)
        {
            var item = (due, _seq++, work);
            int i = _items.Count;
            // Kept sorted by time, then by order of scheduling; most work goes at the end.
            while (i > 0 && Later(_items[i - 1], item)) i--;
            _items.Insert(i, item);
            Volatile.Write(ref _nextDue, _items[0].Due);
        }
    }

    /// <summary>
    /// Publishes the clock; if anything is due, has the thread deliver it and (when synchronous) waits
    /// until it has. Called by the main thread once a frame; allocates nothing.
    /// </summary>
    public void Pump(double now)
    {
        Volatile.Write(ref _now, now);
        if (now + DUE_TOLERANCE < Volatile.Read(ref _nextDue) || _stopping) return;
        if (IsCurrentThread) return;
        if (!Synchronous)
        {
            // One delivery at a time; what it leaves due is taken at the next frame's pump.
            if (Interlocked.CompareExchange(ref _delivering, 1, 0) == 0) _wake.Release();
            return;
        }
        if (Interlocked.CompareExchange(ref _delivering, 1, 0) != 0)
        {
            // A free-running delivery is still under way: wait for it, then deliver again.
            _delivered.Wait(STALL_WARNING_MS);
            if (Interlocked.CompareExchange(ref _delivering, 1, 0) != 0) return;
        }
        _delivered.Reset();
        _wake.Release();
        if (!_delivered.Wait(STALL_WARNING_MS))
            Log.Warning($"Local ad network: a callback has run for over {STALL_WARNING_MS / 1000} s; the game goes on without waiting.");
    }

    private static bool Later((double Due, long Seq, Action Work) a, (double Due, long Seq, Action Work) b) =>
        a.Due > b.Due || (a.Due == b.Due && a.Seq > b.Seq);

    private void Run()
    {
        Volatile.Write(ref _managedThreadId, Environment.CurrentManagedThreadId);
        while (true)
        {
            _wake.Wait();
            if (_stopping) { _delivered.Set(); return; }
            _delivered.Reset();
            DeliverDue();
            Volatile.Write(ref _delivering, 0);
            _delivered.Set();
        }
    }

    private void DeliverDue()
    {
        while (true)
        {
            Action work;
            lock (_lock)
            {
                if (_items.Count == 0 || _items[0].Due > Volatile.Read(ref _now) + DUE_TOLERANCE) return;
                work = _items[0].Work;
                _items.RemoveAt(0);
                Volatile.Write(ref _nextDue, _items.Count > 0 ? _items[0].Due : double.PositiveInfinity);
            }
            try { work(); }
            catch (Exception e) { Log.Error($"Local ad network: a callback failed: {e}"); }
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _wake.Release();
        _thread.Join(1000);
    }
}

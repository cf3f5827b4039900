using Engine.App;
using Engine.Core;

namespace Engine.Timing;

/// <summary>A handle to a scheduled action; a stale handle (the action ran or was cancelled) does nothing.</summary>
public readonly struct ScheduledAction
{
    private readonly Scheduler? _scheduler;
    private readonly Scheduler.Entry? _entry;
    private readonly int _version;

    internal ScheduledAction(Scheduler scheduler, Scheduler.Entry entry)
    {
        _scheduler = scheduler;
        _entry = entry;
        _version = entry.Version;
    }

    /// <summary>Still waiting to run (or, when repeating, to run again).</summary>
    public bool IsPending => _entry != null && _entry.Version == _version && !_entry.Cancelled;

    public void Cancel()
    {
        if (IsPending) _entry!.Cancelled = true;
    }
}

/// <summary>
/// Actions delayed by game seconds, run in the frame's routine phase, in time order and, at equal
/// times, in the order they were scheduled. An action given an owner is dropped, unrun, when at its
/// time the owner is destroyed or its object inactive, as the owner's routines would have stopped.
/// Entries are pooled, so a steady frame that schedules and runs actions allocates nothing of its own.
/// </summary>
public sealed class Scheduler
{
    internal sealed class Entry
    {
        public double Due;
        public long Order;
        public double Interval;
        public Action? Action;
        public Action<object?>? StateAction;
        public object? State;
        public Component? Owner;
        public int Version;
        public int AddedInRun;
        public bool Cancelled;
    }

    private readonly Func<double> _now;
    private Entry[] _heap = new Entry[16];
    private int _count;
    private readonly Stack<Entry> _pool = new();
    private long _order;
    private int _run;

    /// <summary>A scheduler on the given time source, in seconds (the world passes its game time).</summary>
    public Scheduler(Func<double> now) => _now = now;

    /// <summary>Actions waiting, cancelled ones included until their time comes.</summary>
    public int Count => _count;

    /// <summary>Runs the action once, <paramref name="seconds"/> of game time from now (0: the next routine phase).</summary>
    public ScheduledAction After(double seconds, Action action, Component? owner = null) =>
        Add(seconds, 0, action ?? throw new ArgumentNullException(nameof(action)), null, null, owner);

    /// <summary>As <see cref="After(double, Action, Component?)"/>, with a state argument, so a cached delegate needs no closure.</summary>
    public ScheduledAction After(double seconds, Action<object?> action, object? state, Component? owner = null) =>
        Add(seconds, 0, null, action ?? throw new ArgumentNullException(nameof(action)), state, owner);

    /// <summary>Runs the action every <paramref name="interval"/> seconds, at most once a frame, until cancelled.</summary>
    public ScheduledAction Every(double interval, Action action, Component? owner = null)
    {
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "A repeat interval must be above 0.");
        return Add(interval, interval, action ?? throw new ArgumentNullException(nameof(action)), null, null, owner);
    }

    /// <summary>Cancels every action whose owner is this component.</summary>
    public void CancelAll(Component owner)
    {
        for (int i = 0; i < _count; i++)
            if (_heap[i].Owner == owner) _heap[i].Cancelled = true;
    }

    private ScheduledAction Add(double seconds, double interval, Action? action, Action<object?>? stateAction, object? state, Component? owner)
    {
        if (double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be a number.");
        var e = _pool.Count > 0 ? _pool.Pop() : new Entry();
        e.Due = _now() + Math.Max(0, seconds);
        e.Order = _order++;
        e.Interval = interval;
        e.Action = action;
        e.StateAction = stateAction;
        e.State = state;
        e.Owner = owner;
        e.Cancelled = false;
        e.AddedInRun = _run;
        Push(e);
        return new ScheduledAction(this, e);
    }

    /// <summary>Runs what is due. Actions scheduled while running wait for the next call.</summary>
    internal void Run()
    {
        int run = ++_run;
        double now = _now();
        while (_count > 0)
        {
            var e = _heap[0];
            if (e.Due > now || e.AddedInRun == run) break;
            Pop();
            if (e.Cancelled || e.Owner is { } o && (o.IsDestroyed || !o.GameObject.ActiveInHierarchy))
            {
                Recycle(e);
                continue;
            }
            try
            {
                if (e.Action != null) e.Action();
                else e.StateAction!(e.State);
            }
            catch (Exception ex)
            {
                Log.Error($"A scheduled action failed: {ex}");
            }
            if (e.Interval > 0 && !e.Cancelled)
            {
                // Keeps its cadence after a long frame, but never runs twice in one.
                e.Due += e.Interval;
                e.AddedInRun = run;
                Push(e);
            }
            else Recycle(e);
        }
    }

    private void Recycle(Entry e)
    {
        e.Version++;
        e.Action = null;
        e.StateAction = null;
        e.State = null;
        e.Owner = null;
        _pool.Push(e);
    }

    private static bool Before(Entry a, Entry b) => a.Due < b.Due || (a.Due == b.Due && a.Order < b.Order);

    private void Push(Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _count++;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Before(e, _heap[parent])) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = e;
    }

    private void Pop()
    {
        var last = _heap[--_count];
        _heap[_count] = null!;
        if (_count == 0) return;
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _count) break;
            if (child + 1 < _count && Before(_heap[child + 1], _heap[child])) child++;
            if (!Before(_heap[child], last)) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = last;
    }
}

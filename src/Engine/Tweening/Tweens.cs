using System.Numerics;
using System.Runtime.InteropServices;
using Engine.App;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A running value change. Kill stops it without (or with) completing it. A tween reads its start
/// value when it starts, at the first advance after its delay. A tween that ended (completed or
/// killed) is inactive, and Kill, SetEase, SetDelay and OnComplete on it do nothing.
/// </summary>
/// <remarks>
/// Tween objects are pooled, but an ended tween is only handed out again by a later To() of the
/// same setter (or ScaleTo of the same transform): the holder that still keeps it is the one
/// tweening that property again, so it never reaches into a tween of something else.
/// </remarks>
public class Tween
{
    internal enum TweenKind : byte { Float, Scale, Sequence }

    // A frame-sum of 1/60 s steps falls a hair short of a whole second; this counts it as there.
    internal const double END_TOLERANCE = 1e-5;

    internal readonly TweenManager _manager;
    internal readonly TweenKind _kind;
    internal bool _ended;
    internal bool _started;
    internal Sequence? _parent;
    internal double _time;
    internal float _duration;
    internal float _delay;
    internal Ease _ease;
    internal Action? _onComplete;
    internal object? _key;
    internal object? _target;
    internal Tween? _nextFree;
    internal bool _pooled;

    private Func<float>? _getter;
    private Action<float>? _setter;
    private float _fromF, _toF;
    private Transform? _transform;
    private Vector3 _fromV, _toV;

    internal Tween(TweenManager manager, TweenKind kind)
    {
        _manager = manager;
        _kind = kind;
    }

    public bool IsActive => !_ended;
    public float Duration => _duration;
    /// <summary>Seconds played so far, not counting the delay.</summary>
    public float Elapsed => (float)Math.Clamp(_time - _delay, 0, _duration);

    public Tween SetEase(Ease ease)
    {
        if (!_ended) _ease = ease;
        return this;
    }

    /// <summary>Waits before starting; only before the tween started and before it joined a sequence.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!_ended && !_started && _parent == null && _time == 0) _delay = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        return this;
    }

    /// <summary>The action run when the tween completes (replaces an earlier one).</summary>
    public Tween OnComplete(Action action)
    {
        if (!_ended) _onComplete = action;
        return this;
    }

    /// <summary>Links the tween to an object: it is killed silently once that object is destroyed, and <see cref="TweenManager.Kill(object, bool)"/> finds it.</summary>
    public Tween SetTarget(object target)
    {
        if (!_ended) _target = target;
        return this;
    }

    /// <summary>Stops the tween; its completion action runs only when <paramref name="complete"/> is set.</summary>
    /// <remarks>A tween inside a sequence is controlled by the sequence: killing it alone does nothing.</remarks>
    public void Kill(bool complete = false)
    {
        if (_ended || _parent != null) return;
        if (complete) CompleteNow();
        else EndSilently();
    }

    internal void InitFloat(Func<float> getter, Action<float> setter, float end, float duration, Ease ease)
    {
        Reset(duration, ease);
        _getter = getter;
        _setter = setter;
        _toF = end;
        _target = TargetOf(setter.Target) ?? TargetOf(getter.Target);
    }

    internal void InitScale(Transform target, Vector3 end, float duration, Ease ease)
    {
        Reset(duration, ease);
        _transform = target;
        _toV = end;
        _target = target;
    }

    private static object? TargetOf(object? o) => o is Component or GameObject ? o : null;

    internal void Reset(float duration, Ease ease)
    {
        _ended = false;
        _started = false;
        _parent = null;
        _time = 0;
        _duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        _delay = 0;
        _ease = ease;
        _onComplete = null;
        _target = null;
        _nextFree = null;
    }

    /// <summary>Drops every reference but the pool key, so an idle tween keeps nothing alive it does not need.</summary>
    internal virtual void ClearForPool()
    {
        _onComplete = null;
        _getter = null;
        _setter = null;
        _transform = null;
        _target = null;
        _parent = null;
    }

    /// <summary>Moves the tween to a time since its start (delay included); true once it has reached its end.</summary>
    internal virtual bool UpdateTo(double time)
    {
        if (time < _delay) return false;
        if (!_started)
        {
            _started = true;
            if (_kind == TweenKind.Float) _fromF = _getter!();
            else _fromV = _transform!.LocalScale;
        }
        double local = time - _delay;
        if (local >= _duration - END_TOLERANCE)
        {
            ApplyEnd();
            return true;
        }
        Apply(EaseFunctions.Evaluate(_ease, (float)(local / _duration)));
        return false;
    }

    private void Apply(float e)
    {
        if (_kind == TweenKind.Float) _setter!(_fromF + (_toF - _fromF) * e);
        else _transform!.LocalScale = Vector3.Lerp(_fromV, _toV, e);
    }

    private void ApplyEnd()
    {
        if (_kind == TweenKind.Float) _setter!(_toF);
        else _transform!.LocalScale = _toV;
    }

    /// <summary>Jumps to the end: end value, then the completion action.</summary>
    internal virtual void CompleteNow()
    {
        if (_ended) return;
        try { ApplyEnd(); }
        catch (Exception e) { Log.Error($"A tween failed while completing: {e}"); }
        Finish();
    }

    internal virtual void EndSilently() => _ended = true;

    /// <summary>Marks the tween ended, then runs its completion action.</summary>
    internal void Finish()
    {
        if (_ended) return;
        _ended = true;
        var action = _onComplete;
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Error($"A tween's completion action failed: {e}"); }
    }

    internal virtual bool TargetDestroyed() => IsDestroyed(_target);

    internal static bool IsDestroyed(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    internal virtual bool HasTarget(object target) => ReferenceEquals(_target, target);
}

/// <summary>Tweens in order, with joins, intervals and callbacks. Its timeline is linear unless given an ease.</summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public bool Done;
    }

    private readonly List<Entry> _entries = new();
    private double _lastStart;

    internal Sequence(TweenManager manager) : base(manager, TweenKind.Sequence) { }

    /// <summary>Plays a tween after everything added so far.</summary>
    public Sequence Append(Tween t) => Add(t, _duration);

    /// <summary>Plays a tween together with the one added last.</summary>
    public Sequence Join(Tween t) => Add(t, _lastStart);

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        if (float.IsFinite(seconds) && seconds > 0) _duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        CheckOpen();
        _entries.Add(new Entry { Callback = a, Start = _duration });
        _lastStart = _duration;
        return this;
    }

    private Sequence Add(Tween t, double start)
    {
        ArgumentNullException.ThrowIfNull(t);
        CheckOpen();
        if (ReferenceEquals(t, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(t));
        if (t._manager != _manager) throw new ArgumentException("The tween belongs to another world.", nameof(t));
        if (t._ended || t._started || t._time > 0 || t._parent != null)
            throw new InvalidOperationException("Only a new tween that has not started can join a sequence.");
        t._parent = this;
        _entries.Add(new Entry { Tween = t, Start = start });
        _lastStart = start;
        _duration = (float)Math.Max(_duration, start + t._delay + t._duration);
        return this;
    }

    private void CheckOpen()
    {
        if (_ended || _started || _time > 0 || _parent != null)
            throw new InvalidOperationException("A sequence cannot change once it has started, ended or joined another sequence.");
    }

    internal override bool UpdateTo(double time)
    {
        if (time < _delay) return false;
        _started = true;
        double local = time - _delay;
        if (_ease != Ease.Linear && _duration > 0)
            local = EaseFunctions.Evaluate(_ease, (float)Math.Min(1, local / _duration)) * (double)_duration;
        bool all = true;
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length; i++)
        {
            // A callback may have killed the sequence.
            if (_ended) return false;
            ref var e = ref entries[i];
            if (e.Done) continue;
            if (local < e.Start - END_TOLERANCE)
            {
                all = false;
                continue;
            }
            if (e.Tween == null)
            {
                e.Done = true;
                try { e.Callback!(); }
                catch (Exception ex) { Log.Error($"A sequence callback failed: {ex}"); }
                continue;
            }
            if (e.Tween.UpdateTo(Math.Max(0, local - e.Start)))
            {
                e.Done = true;
                e.Tween.Finish();
            }
            else all = false;
        }
        return all && local >= _duration - END_TOLERANCE;
    }

    internal override void CompleteNow()
    {
        if (_ended) return;
        var entries = CollectionsMarshal.AsSpan(_entries);
        for (int i = 0; i < entries.Length && !_ended; i++)
        {
            ref var e = ref entries[i];
            if (e.Done) continue;
            e.Done = true;
            if (e.Tween != null) e.Tween.CompleteNow();
            else
            {
                try { e.Callback!(); }
                catch (Exception ex) { Log.Error($"A sequence callback failed: {ex}"); }
            }
        }
        Finish();
    }

    internal override void EndSilently()
    {
        _ended = true;
        foreach (var e in _entries) e.Tween?.EndSilently();
    }

    internal override bool TargetDestroyed()
    {
        if (IsDestroyed(_target)) return true;
        foreach (var e in _entries)
            if (e.Tween != null && !e.Done && e.Tween.TargetDestroyed()) return true;
        return false;
    }

    internal override bool HasTarget(object target)
    {
        if (ReferenceEquals(_target, target)) return true;
        foreach (var e in _entries)
            if (e.Tween != null && e.Tween.HasTarget(target)) return true;
        return false;
    }

    /// <summary>Hands the children of an ended sequence back to the pool.</summary>
    internal override void ClearForPool()
    {
        base.ClearForPool();
        _entries.Clear();
        _lastStart = 0;
    }

    internal void ReleaseChildren(TweenManager manager)
    {
        foreach (var e in _entries)
        {
            if (e.Tween == null) continue;
            e.Tween._ended = true;
            manager.Release(e.Tween);
        }
        _entries.Clear();
    }
}

/// <summary>Creates tweens and advances them once per frame with the game's frame time.</summary>
public sealed class TweenManager
{
    // Ended tweens waiting for another To() of the same key; past this many, dead keys are dropped.
    private const int MAX_POOLED = 128;

    private readonly World _world;
    private readonly List<Tween> _active = new(64);
    private readonly Dictionary<object, Tween> _free = new();
    private readonly List<object> _deadKeys = new();
    // Ended sequences, kept for the next Sequence() so a button's bounce does not allocate per click.
    private readonly Stack<Sequence> _freeSequences = new();
    private int _freeCount;

    internal TweenManager(World world) { _world = world; }

    internal World World => _world;

    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that have not ended yet (a sequence counts once, with its content).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
                if (!t._ended && t._parent == null) n++;
            return n;
        }
    }

    internal int PooledCount => _freeCount;

    /// <summary>Tweens a float from its current value (read through the getter) to an end value.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Acquire(setter, Tween.TweenKind.Float);
        t.InitFloat(getter, setter, endValue, duration, DefaultEase);
        _active.Add(t);
        return t;
    }

    /// <summary>
    /// Keeps <paramref name="count"/> tweens of a float ready in the pool for its setter, so a value
    /// first tweened mid-game (a racer's speed on its first pad) makes none then. A killed tween goes
    /// back to the pool only after the frame's tweens have run, so a kill and a new tween need two.
    /// </summary>
    public void Reserve(Action<float> setter, int count)
    {
        ArgumentNullException.ThrowIfNull(setter);
        int have = 0;
        if (_free.TryGetValue(setter, out var head))
            for (var t = head; t != null; t = t._nextFree) have++;
        for (; have < count; have++) Release(new Tween(this, Tween.TweenKind.Float) { _key = setter });
    }

    /// <summary>Tweens a transform's local scale from its current value.</summary>
    public Tween ScaleTo(Transform target, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Acquire(target, Tween.TweenKind.Scale);
        t.InitScale(target, endValue, duration, DefaultEase);
        _active.Add(t);
        return t;
    }

    public Sequence Sequence()
    {
        var s = _freeSequences.Count > 0 ? _freeSequences.Pop() : new Sequence(this);
        s._pooled = false;
        s.Reset(0, Ease.Linear);
        _active.Add(s);
        return s;
    }

    /// <summary>Kills every running tween linked to a target (a sequence counts when any of its tweens is); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t._ended || t._parent != null || !t.HasTarget(target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void KillAll(bool complete = false)
    {
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t._ended && t._parent == null) t.Kill(complete);
        }
    }

    internal void Advance(float deltaTime)
    {
        double dt = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime : 0;
        // Tweens made during this pass start at the next one.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t._ended || t._parent != null) continue;
            if (t.TargetDestroyed())
            {
                t.EndSilently();
                continue;
            }
            t._time += dt;
            bool done;
            try { done = t.UpdateTo(t._time); }
            catch (Exception e)
            {
                Log.Error($"A tween failed and was stopped: {e}");
                t.EndSilently();
                continue;
            }
            if (done) t.Finish();
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (t._parent != null) continue; // owned by its sequence from now on
            if (!t._ended)
            {
                _active[w++] = t;
                continue;
            }
            Release(t);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    private Tween Acquire(object key, Tween.TweenKind kind)
    {
        if (_free.TryGetValue(key, out var head))
        {
            if (head._nextFree != null) _free[key] = head._nextFree;
            else _free.Remove(key);
            head._nextFree = null;
            head._pooled = false;
            _freeCount--;
            head._key = key;
            return head;
        }
        return new Tween(this, kind) { _key = key };
    }

    internal void Release(Tween t)
    {
        if (t is Sequence s)
        {
            if (s._pooled) return;
            s.ReleaseChildren(this);
            s.ClearForPool();
            if (_freeSequences.Count < MAX_POOLED)
            {
                s._pooled = true;
                _freeSequences.Push(s);
            }
            return;
        }
        if (t._pooled) return;
        var key = t._key;
        t.ClearForPool();
        if (key == null) return;
        if (_freeCount >= MAX_POOLED && !DropDeadKeys()) return;
        t._nextFree = _free.TryGetValue(key, out var head) ? head : null;
        t._pooled = true;
        _free[key] = t;
        _freeCount++;
    }

    /// <summary>Forgets pooled tweens of destroyed objects; false when the pool is still full.</summary>
    private bool DropDeadKeys()
    {
        _deadKeys.Clear();
        foreach (var (key, _) in _free)
            if (Tween.IsDestroyed(key is Delegate d ? d.Target : key)) _deadKeys.Add(key);
        foreach (var key in _deadKeys)
        {
            for (var t = _free[key]; t != null; t = t._nextFree) _freeCount--;
            _free.Remove(key);
        }
        _deadKeys.Clear();
        if (_freeCount < MAX_POOLED) return true;
        // Keys nobody will ask for again (lambdas with captures) would otherwise pin the pool.
        _free.Clear();
        _freeCount = 0;
        return true;
    }
}

using System.Collections;
using Engine.App;

namespace Engine.Core;

/// <summary>The handle of a running routine.</summary>
public sealed class Routine
{
    // Room for a nested routine or two from the start: a reused record then never grows.
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal Component Owner = null!;
    internal RoutineWait Wait;
    internal double WakeAt;
    internal int WaitFrame;
    internal object? WaitObject;
    // Nobody holds this handle, so it can be reused as soon as the routine ends.
    internal bool Unheld;

    public bool IsRunning { get; internal set; }
    public Component OwnerComponent => Owner;
}

internal enum RoutineWait { NextFrame, EndOfFrame, Seconds, RealSeconds, Custom, Routine, Async, Done }

/// <summary>Runs routines (C# iterators) on the main thread.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private Routine[] _snapshot = new Routine[32];
    private readonly Stack<Routine> _free = new();

    // Records of routines nobody holds, kept apart: a held record is never reused, so it must not
    // use up these. Enough for the sounds and effects a scene starts on its events before any ends.
    private readonly Stack<Routine> _freeUnheld = new();
    private const int PREWARMED_UNHELD = 16;

    internal RoutineRunner(World world)
    {
        _world = world;
        for (int i = 0; i < PREWARMED_UNHELD; i++) _freeUnheld.Push(new Routine { Unheld = true });
    }

    public int Count => _running.Count;

    internal Routine? Start(Component owner, IEnumerator body, bool unheld = false)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: \"{owner.GameObject.Name}\" is inactive or destroyed.");
            return null;
        }
        var free = unheld ? _freeUnheld : _free;
        var r = free.Count > 0 ? free.Pop() : new Routine();
        r.Owner = owner;
        r.Stack.Clear();
        r.Stack.Push(body);
        r.IsRunning = true;
        r.WaitObject = null;
        r.Unheld = unheld;
        _running.Add(r);
        Step(r);
        if (!r.IsRunning)
        {
            // The caller gets no handle, so the object can go back to the pool at once.
            _running.Remove(r);
            Recycle(r);
            return null;
        }
        return unheld ? null : r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Wait = RoutineWait.Done;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) Stop(r);
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in _running)
            if (r.Owner.GameObject == obj) Stop(r);
    }

    /// <summary>Resumes routines waiting for the next frame, seconds or a condition.</summary>
    internal void ResumeFrameWaits()
    {
        int frame = _world.Time.FrameCount;
        double game = _world.Time.GameTime, real = _world.Time.RealtimeSinceStartup;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var r = _snapshot[i];
            _snapshot[i] = null!;
            if (!r.IsRunning || r.WaitFrame >= frame) continue;
            bool ready = r.Wait switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.Seconds => game >= r.WakeAt,
                RoutineWait.RealSeconds => real >= r.WakeAt,
                RoutineWait.Custom => !((CustomYieldInstruction)r.WaitObject!).KeepWaiting,
                RoutineWait.Routine => !((Routine)r.WaitObject!).IsRunning,
                RoutineWait.Async => ((IAsyncOperation)r.WaitObject!).IsDone,
                _ => false,
            };
            if (ready) Step(r);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        int frame = _world.Time.FrameCount;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var r = _snapshot[i];
            _snapshot[i] = null!;
            if (r.IsRunning && r.Wait == RoutineWait.EndOfFrame && r.WaitFrame <= frame) Step(r);
        }
        Compact();
    }

    private int Snapshot()
    {
        int n = _running.Count;
        if (_snapshot.Length < n) _snapshot = new Routine[Math.Max(n, _snapshot.Length * 2)];
        _running.CopyTo(_snapshot);
        return n;
    }

    private void Compact()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (r.IsRunning) continue;
            _running.RemoveAt(i);
            if (r.Unheld) Recycle(r);
        }
    }

    private void Recycle(Routine r)
    {
        r.Stack.Clear();
        r.WaitObject = null;
        r.Owner = null!;
        (r.Unheld ? _freeUnheld : _free).Push(r);
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Wait = RoutineWait.Done;
        // Routines waiting on this one go on in the same frame, as a parent of a nested iterator does.
        // Stepping a waiter only appends to (or removes its own new tail from) the list, so indices hold.
        for (int i = 0; i < _running.Count; i++)
        {
            var w = _running[i];
            if (w.IsRunning && w.Wait == RoutineWait.Routine && ReferenceEquals(w.WaitObject, r))
            {
                w.WaitObject = null;
                Step(w);
            }
        }
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) { Stop(r); return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine on \"{r.Owner.GameObject.Name}\" failed: {e}");
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue; // the parent goes on in the same frame
            }
            r.WaitFrame = _world.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    r.Wait = RoutineWait.NextFrame;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = RoutineWait.EndOfFrame;
                    // Waiting inside the end-of-frame phase means the end of the next frame.
                    if (_world.Phase == FramePhase.EndOfFrame) r.WaitFrame++;
                    return;
                case WaitForSeconds w:
                    r.Wait = RoutineWait.Seconds;
                    r.WakeAt = _world.Time.GameTime + w.Seconds;
                    r.WaitFrame = _world.Time.FrameCount; // never resumes in the frame that started the wait
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = RoutineWait.RealSeconds;
                    r.WakeAt = _world.Time.RealtimeSinceStartup + w.Seconds;
                    return;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting) continue;
                    r.Wait = RoutineWait.Custom;
                    r.WaitObject = c;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Wait = RoutineWait.Routine;
                    r.WaitObject = other;
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    r.Wait = RoutineWait.Async;
                    r.WaitObject = op;
                    return;
                default:
                    r.Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }
}

/// <summary>Work that completes on a later frame (a background load, for example).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

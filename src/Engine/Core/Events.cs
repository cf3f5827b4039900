namespace Engine.Core;

/// <summary>
/// An ordered list of subscribers. Subscribe appends, unsubscribe removes the most recent equal
/// subscription, raise calls them in order. The list is replaced whole on every change, so a
/// subscription from another thread never disturbs a raise in progress.
/// </summary>
public sealed class GameEvent<T>
{
    private Action<T>[] _subscribers = Array.Empty<Action<T>>();

    public int Count => _subscribers.Length;

    public void Subscribe(Action<T> handler)
    {
        Action<T>[] old, next;
        do
        {
            old = _subscribers;
            next = new Action<T>[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = handler;
        } while (Interlocked.CompareExchange(ref _subscribers, next, old) != old);
    }

    public void Unsubscribe(Action<T> handler)
    {
        Action<T>[] old, next;
        do
        {
            old = _subscribers;
            int idx = Array.LastIndexOf(old, handler);
            if (idx < 0) return;
            next = new Action<T>[old.Length - 1];
            Array.Copy(old, 0, next, 0, idx);
            Array.Copy(old, idx + 1, next, idx, old.Length - idx - 1);
        } while (Interlocked.CompareExchange(ref _subscribers, next, old) != old);
    }

    public void Raise(T value)
    {
        foreach (var s in _subscribers) s(value);
    }
}

/// <summary>An event without arguments, with the same rules as <see cref="GameEvent{T}"/>.</summary>
public sealed class GameEvent
{
    private Action[] _subscribers = Array.Empty<Action>();

    public int Count => _subscribers.Length;

    public void Subscribe(Action handler)
    {
        Action[] old, next;
        do
        {
            old = _subscribers;
            next = new Action[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = handler;
        } while (Interlocked.CompareExchange(ref _subscribers, next, old) != old);
    }

    public void Unsubscribe(Action handler)
    {
        Action[] old, next;
        do
        {
            old = _subscribers;
            int idx = Array.LastIndexOf(old, handler);
            if (idx < 0) return;
            next = new Action[old.Length - 1];
            Array.Copy(old, 0, next, 0, idx);
            Array.Copy(old, idx + 1, next, idx, old.Length - idx - 1);
        } while (Interlocked.CompareExchange(ref _subscribers, next, old) != old);
    }

    public void Raise()
    {
        foreach (var s in _subscribers) s();
    }
}

/*
 * Keeps listeners in a list and calls them in the order added, with or without an argument.
 * Cloning builds a separate event whose listeners are each passed through the caller's remap
 * function.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>A widget's event: listeners in order. Copies itself, rebound, when its tree is cloned.</summary>
public sealed class UIEvent : ICloneRemappable
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener)
    {
        // Delegates compare by target and method, so a fresh delegate for the same method matches;
        // of duplicates only the latest goes, and an unknown listener is ignored.
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        // Iterates over a snapshot, so listeners may add or remove listeners meanwhile; such
        // changes count from the next call.
        foreach (var l in _listeners.ToArray()) l();
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap)
    {
        var e = new UIEvent();
        foreach (var l in _listeners) e._listeners.Add((Action)remap(l)!);
        return e;
    }
}

/// <summary>A widget's event with one argument.</summary>
public sealed class UIEvent<T> : ICloneRemappable
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> remap)
    {
        // The clone gets its own list, so later additions or removals on either event leave the
        // other alone.
        var e = new UIEvent<T>();
        foreach (var l in _listeners) e._listeners.Add((Action<T>)remap(l)!);
        return e;
    }
}

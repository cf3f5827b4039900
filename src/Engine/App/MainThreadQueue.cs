using System.Collections.Concurrent;

namespace Engine.App;

/// <summary>Work handed to the main thread from any thread; drained once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this drain runs now; work queued by that work waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
    }
}

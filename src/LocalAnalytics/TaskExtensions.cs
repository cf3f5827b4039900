using Engine.Core;

namespace LocalAnalytics;

/// <summary>Continuations that run on the game's main thread, in a later frame.</summary>
public static class TaskExtensions
{
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, World world, Action<Task<T>> continuation) =>
        task.ContinueWith(t => world.MainThread.Enqueue(() => continuation(t)), TaskScheduler.Default);

    public static Task ContinueWithOnMainThread(this Task task, World world, Action<Task> continuation) =>
        task.ContinueWith(t => world.MainThread.Enqueue(() => continuation(t)), TaskScheduler.Default);
}

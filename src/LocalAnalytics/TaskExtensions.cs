using Engine.Core;

namespace LocalAnalytics;

/// <summary>
/// Continuations that run on the game's main thread, in a later frame. The hand-over itself runs on
/// the thread that completes the task, so a task completed in a frame is continued in the next one.
/// </summary>
public static class TaskExtensions
{
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, World world, Action<Task<T>> continuation) =>
        task.ContinueWith(t => world.MainThread.Enqueue(() => continuation(t)), TaskContinuationOptions.ExecuteSynchronously);

    public static Task ContinueWithOnMainThread(this Task task, World world, Action<Task> continuation) =>
        task.ContinueWith(t => world.MainThread.Enqueue(() => continuation(t)), TaskContinuationOptions.ExecuteSynchronously);
}

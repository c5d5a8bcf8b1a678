using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Analytics;

/// <summary>Runs the rest of an outside service's task on the game's main thread.</summary>
internal static class MainThreadContinuation
{
    /// <summary>
    /// Calls <paramref name="then"/> with <paramref name="task"/> once it has finished: at once when it already
    /// has, else through the host's main-thread dispatcher. The returned task ends when <paramref name="then"/>
    /// has run, faulted when it threw.
    /// </summary>
    public static Task Then<T>(this T task, GameHost host, Action<T> then) where T : Task
    {
        if (task.IsCompleted)
        {
            try
            {
                then(task);
                return Task.CompletedTask;
            }
            catch (Exception ex)
            {
                return Task.FromException(ex);
            }
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(_ => host.Dispatcher.Post(() =>
        {
            try
            {
                then(task);
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return done.Task;
    }
}

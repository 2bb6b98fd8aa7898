using Engine;

namespace Kavo;

public static class TaskExtensions
{
    /// <summary>
    /// Lets the task run without waiting for it; a fault is written to the engine log as two error
    /// lines (message, then stack trace) from a worker thread. Success and cancellation log nothing.
    /// </summary>
    public static void Forget(this Task task)
    {
        task.ContinueWith(static t =>
        {
            var failure = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            Log.Error(failure.Message);
            Log.Error(failure.StackTrace ?? "");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}

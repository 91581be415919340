using Backdrop.Platform.Runtime;

namespace Backdrop.PhotoSearch.Client;

/// <summary>Makes the errors of tasks nobody waits for visible in the engine log.</summary>
public static class TaskExtensions
{
    static Action<Task, object?>? _logFault;

    /// <summary>
    /// Writes the task's error with its details to <paramref name="log"/> if it fails; completed and cancelled
    /// tasks log nothing. The engine log takes lines from any thread, so this does not wait for the main thread.
    /// </summary>
    public static void LogExceptions(this Task task, Log log)
    {
        _logFault ??= (failed, state) => ((Log)state!).Error(ErrorOf(failed).ToString());
        task.ContinueWith(_logFault, log, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    static Exception ErrorOf(Task failed) =>
        failed.Exception!.InnerExceptions is [var only] ? only : failed.Exception;
}

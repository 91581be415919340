using System.Collections.Concurrent;

namespace Backdrop.Platform.Runtime;

/// <summary>
/// Sends continuations home to the frame loop. Post always queues, even from the main thread, so a continuation
/// never runs in the middle of whatever posted it; the queue drains at one fixed step of the frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public MainThreadContext() => Scheduler = new MainThreadScheduler(this);

    public TaskScheduler Scheduler { get; }
    internal int? ThreadId { get; set; }
    public bool IsMainThread => ThreadId == Environment.CurrentManagedThreadId;

    internal bool HasWork => !_queue.IsEmpty;

    public override void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    public override void Send(SendOrPostCallback callback, object? state)
    {
        if (IsMainThread)
        {
            callback(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(_ => { try { callback(state); } finally { done.Set(); } }, null);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; what those callbacks queue waits for the next drain.</summary>
    internal void Drain(Action<Action> guard)
    {
        for (var pending = _queue.Count; pending > 0 && _queue.TryDequeue(out var item); pending--)
            guard(() => item.Callback(item.State));
    }

    sealed class MainThreadScheduler(MainThreadContext context) : TaskScheduler
    {
        protected override void QueueTask(Task task) => context.Post(_ => TryExecuteTask(task), null);

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) =>
            !taskWasPreviouslyQueued && context.IsMainThread && TryExecuteTask(task);

        protected override IEnumerable<Task> GetScheduledTasks() => [];
    }
}

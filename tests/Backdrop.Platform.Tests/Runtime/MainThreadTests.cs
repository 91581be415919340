/*
 * Checks that work awaited or scheduled for the engine's main thread runs inside Step, on the
 * thread that calls it. One test awaits a task from a component's update and completes it on a
 * pool thread; the other queues a task on the engine's scheduler.
 */
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Runtime;

public class MainThreadTests
{
    [Fact]
    public async Task Continuations_come_back_inside_Step_on_the_stepping_thread()
    {
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        // Keeps SetResult from running the continuation inline on the pool thread that calls it.
        var source = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? continuationThread = null;
        var inStep = false;
        Task continuation = null!;
        engine.LoadScene("test", scene => scene.CreateObject("host").AddComponent(new ActionComponent
        {
            OnUpdate = () => continuation ??= AwaitResult(),
        }));

        async Task AwaitResult()
        {
            await source.Task;
            continuationThread = Environment.CurrentManagedThreadId;
            Assert.True(inStep);
        }

        Step();
        await Task.Run(() => source.SetResult(42));
        // The result is set, yet the continuation waits for the next step.
        Assert.Null(continuationThread);
        Step();

        Assert.Equal(Environment.CurrentManagedThreadId, continuationThread);
        Assert.True(continuation.IsCompletedSuccessfully);

        // The flag is true only while the engine steps, so the continuation can tell that it runs
        // inside.
        void Step()
        {
            inStep = true;
            engine.Step(0.1f);
            inStep = false;
        }
    }

    [Fact]
    public void The_main_thread_scheduler_runs_tasks_during_the_next_frame()
    {
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        var ran = 0L;
        Task.Factory.StartNew(() => ran = engine.Clock.FrameCount, CancellationToken.None, TaskCreationOptions.None, engine.MainThreadScheduler);

        Assert.Equal(0, ran);
        engine.Step(0.1f);
        // The task reads the frame count as it runs; 1 means it ran during the first step, after
        // the count had advanced.
        Assert.Equal(1, ran);
    }
}

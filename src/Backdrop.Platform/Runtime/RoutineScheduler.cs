/*
 * Keeps the running routines and moves each through its enumerator. Start runs a routine to its
 * first yield at once; after that the engine calls StepDue after the updates and StepEndOfFrame
 * after drawing, and Advance stores what the routine yields as its next wait.
 */
using System.Collections;

namespace Backdrop.Platform.Runtime;

/// <summary>Steps every running routine once per frame when what it waits for is done.</summary>
public sealed class RoutineScheduler
{
    readonly Engine _engine;
    readonly List<RoutineHandle> _running = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator steps)
    {
        var handle = new RoutineHandle(owner, steps);
        _running.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        // The flag also makes a stepping loop skip this handle in its copied list, and ends the
        // wait of a routine that yielded it.
        handle.IsFinished = true;
        _running.Remove(handle);
    }

    internal void StopAll(Component owner)
    {
        foreach (var handle in _running.Where(h => h.Owner == owner).ToArray()) Stop(handle);
    }

    internal void StepDue() => StepWhere(atEndOfFrame: false);
    internal void StepEndOfFrame() => StepWhere(atEndOfFrame: true);

    void StepWhere(bool atEndOfFrame)
    {
        foreach (var handle in _running.ToArray())
        {
            if (handle.IsFinished) continue;
            var wait = handle.Wait;
            if ((wait?.AtEndOfFrame ?? false) != atEndOfFrame) continue;
            // A routine that yielded in frame 7 resumes in frame 8 at the earliest; end-of-frame
            // waits are exempt and can resume in frame 7.
            if (!atEndOfFrame && handle.YieldFrame == _engine.Clock.FrameCount) continue;
            if (wait is null || wait.IsDone(_engine)) Advance(handle);
        }
    }

    void Advance(RoutineHandle handle)
    {
        // Stays false when the step throws and Guard swallows the fault, so the routine is stopped
        // below.
        var more = false;
        _engine.Guard(handle.Owner, () =>
        {
            more = handle.Steps.MoveNext();
            if (more) handle.Wait = WaitFor(handle.Owner, handle.Steps.Current);
        });
        if (!more || handle.IsFinished)
        {
            Stop(handle);
            return;
        }
        handle.YieldFrame = _engine.Clock.FrameCount;
        handle.Wait?.Begin(_engine);
    }

    RoutineWait? WaitFor(Component owner, object? yielded) => yielded switch
    {
        null => null,
        RoutineWait wait => wait,
        Task task => new WaitForTask(task),
        IEnumerator nested => Start(owner, nested),
        _ => throw new InvalidOperationException($"A routine of {owner} yielded {yielded.GetType().Name}, which is not a wait."),
    };
}

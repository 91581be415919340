namespace Backdrop.Platform.Runtime;

/// <summary>What a routine waits for between two of its steps; yield one from a routine.</summary>
public abstract class RoutineWait
{
    /// <summary>Called once, when the routine yields this wait.</summary>
    protected internal virtual void Begin(Engine engine) { }

    protected internal abstract bool IsDone(Engine engine);

    /// <summary>End-of-frame waits resume after drawing instead of with the other routines.</summary>
    internal virtual bool AtEndOfFrame => false;
}

/// <summary>Resumes once the scaled clock has advanced by the given seconds.</summary>
public sealed class WaitForSeconds(double seconds) : RoutineWait
{
    double _until;

    protected internal override void Begin(Engine engine) => _until = engine.Clock.TimeSinceStart + seconds;
    protected internal override bool IsDone(Engine engine) => engine.Clock.TimeSinceStart >= _until - 1e-9;
}

/// <summary>Resumes after the current frame has been drawn completely.</summary>
public sealed class WaitForEndOfFrame : RoutineWait
{
    internal override bool AtEndOfFrame => true;
    protected internal override bool IsDone(Engine engine) => true;
}

/// <summary>Resumes in the first frame in which the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    protected internal override bool IsDone(Engine engine) => condition();
}

/// <summary>Resumes once the task has ended, however it ended.</summary>
public sealed class WaitForTask(Task task) : RoutineWait
{
    protected internal override bool IsDone(Engine engine) => task.IsCompleted;
}

using System.Collections;

namespace Backdrop.Platform.Runtime;

/// <summary>A running routine; stop it through its owner, or yield it from another routine to wait for its end.</summary>
public sealed class RoutineHandle : RoutineWait
{
    internal RoutineHandle(Component owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }
    public bool IsFinished { get; internal set; }
    internal IEnumerator Steps { get; }
    internal RoutineWait? Wait { get; set; }
    internal long YieldFrame { get; set; }

    protected internal override bool IsDone(Engine engine) => IsFinished;
}

/*
 * Provides components that record their lifecycle calls for the tests to compare. Giving several
 * of them the same list yields one interleaved trace, which shows the order between components as
 * well as within one.
 */
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Runtime;

/// <summary>Writes every entry point it receives into a shared trace as "name:entry".</summary>
sealed class TraceComponent : Component
{
    /// <summary>
    /// Falls back to a private list when none is passed, so entries would not show up in a test's
    /// shared trace.
    /// </summary>
    public List<string> Trace { get; init; } = new();
    public string Label { get; init; } = "";

    void Add(string entry) => Trace.Add($"{Label}:{entry}");

    protected internal override void Awake() => Add("awake");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void Start() => Add("start");
    protected internal override void Update() => Add("update");
    protected internal override void LateUpdate() => Add("late");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
}

/// <summary>
/// The negative order puts it ahead of components without the attribute, wherever it was created.
/// </summary>
[ExecutionOrder(-10)]
sealed class EarlyTraceComponent : Component
{
    public List<string> Trace { get; init; } = new();

    protected internal override void Awake() => Trace.Add("early:awake");
    protected internal override void Start() => Trace.Add("early:start");
    protected internal override void Update() => Trace.Add("early:update");
}

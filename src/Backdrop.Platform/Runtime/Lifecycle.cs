/*
 * Carries components from attachment to removal and calls their entry points through the engine's
 * Guard. Added registers a component, and Activate then runs Awake once and Enable queues its
 * first run; during a load this waits until EndLoading. Each frame the engine calls RunStarts,
 * then RunUpdates, then RunLateUpdates, and the two update passes share one cached snapshot of the
 * live set. Destroy only disables and marks a tree; FlushDestroyed later calls OnDestroy and
 * detaches it.
 */
namespace Backdrop.Platform.Runtime;

/// <summary>
/// Owns the order of component entry points: created, enabled, first run, per frame, after all, disabled, destroyed.
/// Within a pass components run by execution order, then by the order they were added. Components added or
/// destroyed during a pass join or leave after it, so no loop sees a half-changed list.
/// </summary>
sealed class Lifecycle(Engine engine)
{
    readonly SortedSet<Component> _live = new(ByOrder.Instance);
    readonly SortedSet<Component> _awaitingStart = new(ByOrder.Instance);
    readonly List<Component> _awaitingAwake = new();
    readonly List<SceneObject> _destroyed = new();
    /// <summary>
    /// Null means stale: adding a component or flushing destroyed ones clears it, and the next pass
    /// rebuilds it from the live set.
    /// </summary>
    Component[]? _snapshot;
    long _sequence;
    int _loadingDepth;

    public bool IsLoading => _loadingDepth > 0;

    public void BeginLoading() => _loadingDepth++;

    public void EndLoading()
    {
        // Loads may nest: at depth 2 the inner call leaves 1 and returns, so only the outermost
        // end wakes the components.
        if (--_loadingDepth > 0) return;
        foreach (var component in _awaitingAwake.OrderBy(c => c, ByOrder.Instance).ToArray())
            if (!component.IsDestroyed && component.SceneObject.ActiveInHierarchy) Activate(component);
        _awaitingAwake.Clear();
    }

    public void Added(Component component)
    {
        // The number must be set before the sorted sets see the component, since they order by it
        // and drop items that compare equal.
        component.Sequence = ++_sequence;
        _live.Add(component);
        _snapshot = null;
        if (IsLoading) _awaitingAwake.Add(component);
        else if (component.SceneObject.ActiveInHierarchy) Activate(component);
    }

    public void EnabledChanged(Component component)
    {
        // Before Awake a change needs no action, because Activate reads Enabled itself once Awake
        // has run.
        if (component.IsDestroyed || !component.Awoken || !component.SceneObject.ActiveInHierarchy) return;
        if (component.Enabled) Enable(component); else Disable(component);
    }

    public void HierarchyActivationChanged(SceneObject node)
    {
        var components = node.GetComponentsInChildren<Component>(includeInactive: true);
        foreach (var component in components.OrderBy(c => c, ByOrder.Instance))
        {
            if (component.IsDestroyed) continue;
            // Tested per component, as a child switched off itself stays inactive under an active
            // parent.
            if (component.SceneObject.ActiveInHierarchy)
            {
                if (!IsLoading) Activate(component);
            }
            else Disable(component);
        }
    }

    public void Destroy(SceneObject node)
    {
        if (node.IsDestroyed) return;
        // Disabling comes before marking, because the search skips destroyed components and would
        // find none afterwards.
        foreach (var component in node.GetComponentsInChildren<Component>(includeInactive: true)) Disable(component);
        MarkDestroyed(node);
        _destroyed.Add(node);
    }

    /// <summary>Whether components enabled since the last frame wait for their first run.</summary>
    public bool HasStartsDue => _awaitingStart.Count > 0;

    /// <summary>First runs of the components enabled since the last frame; those enabled meanwhile wait a frame.</summary>
    public void RunStarts()
    {
        // Copied and cleared first, so a component enabled by another's Start lands in the emptied
        // set and waits for the next frame.
        var batch = _awaitingStart.ToArray();
        _awaitingStart.Clear();
        foreach (var component in batch)
        {
            // One disabled before its first run is dropped here; Enable queues it again later
            // because Started is still false.
            if (!component.IsActiveAndEnabled || component.Started) continue;
            component.Started = true;
            engine.Guard(component, component.Start);
        }
        FlushDestroyed();
    }

    public void RunUpdates() => RunPass(c => c.Update());
    public void RunLateUpdates() => RunPass(c => c.LateUpdate());

    public void FlushDestroyed()
    {
        if (_destroyed.Count == 0) return;
        // An OnDestroy that destroys more objects adds them to the emptied list, which the next
        // flush handles.
        var batch = _destroyed.ToArray();
        _destroyed.Clear();
        foreach (var node in batch)
        {
            foreach (var component in node.AllComponentsInTree().ToArray())
            {
                engine.Routines.StopAll(component);
                if (component.Awoken) engine.Guard(component, component.OnDestroy);
                _live.Remove(component);
                _awaitingStart.Remove(component);
            }
            if (node.Parent is { } parent) parent.RemoveChild(node); else node.Scene.RemoveRoot(node);
        }
        _snapshot = null;
    }

    void RunPass(Action<Component> step)
    {
        _snapshot ??= _live.ToArray();
        foreach (var component in _snapshot)
            if (component.Started && component.IsActiveAndEnabled) engine.Guard(component, () => step(component));
        FlushDestroyed();
    }

    void Activate(Component component)
    {
        if (!component.Awoken)
        {
            component.Awoken = true;
            engine.Guard(component, component.Awake);
        }
        // Read after Awake, so a component that Guard disabled for a fault in Awake gets no
        // OnEnable.
        if (component.Enabled) Enable(component);
    }

    void Enable(Component component)
    {
        if (component.EnableCalled || component.IsDestroyed) return;
        component.EnableCalled = true;
        engine.Guard(component, component.OnEnable);
        if (!component.Started) _awaitingStart.Add(component);
    }

    void Disable(Component component)
    {
        if (!component.EnableCalled) return;
        // Cleared before the callback, so each OnEnable is paired with at most one OnDisable even
        // if OnDisable leads back here.
        component.EnableCalled = false;
        engine.Routines.StopAll(component);
        engine.Guard(component, component.OnDisable);
    }

    static void MarkDestroyed(SceneObject node)
    {
        node.IsDestroyed = true;
        foreach (var component in node.Components) component.IsDestroyed = true;
        foreach (var child in node.Children) MarkDestroyed(child);
    }

    sealed class ByOrder : IComparer<Component>
    {
        public static readonly ByOrder Instance = new();

        public int Compare(Component? a, Component? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            // Execution order decides first: order -10 with sequence 5 runs before order 0 with
            // sequence 1.
            var order = ExecutionOrderAttribute.Of(a!.GetType()).CompareTo(ExecutionOrderAttribute.Of(b!.GetType()));
            return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
        }
    }
}

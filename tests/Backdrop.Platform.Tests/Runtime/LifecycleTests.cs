/*
 * Pins down when the engine calls a component's entry points, and how scene lookup and copying
 * treat objects. Most tests build a scene in the LoadScene callback, advance it with Step and
 * compare a shared trace list with the exact expected order. ActionComponent and
 * ReferenceComponent, declared at the end, are small helpers; the first is also used by the thread
 * and routine tests.
 */
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Runtime;

public class LifecycleTests
{
    /// <summary>
    /// Rethrowing lets an exception inside a component fail the test instead of only reaching the
    /// log, which is silent here.
    /// </summary>
    static Engine NewEngine() => new(new Log((_, _) => { })) { RethrowFaults = true };

    [Fact]
    public void Loaded_components_are_created_together_then_run_in_a_fixed_order_each_frame()
    {
        var engine = NewEngine();
        var trace = new List<string>();
        engine.LoadScene("test", scene =>
        {
            scene.CreateObject("a").AddComponent(new TraceComponent { Trace = trace, Label = "a" });
            scene.CreateObject("b").AddComponent(new TraceComponent { Trace = trace, Label = "b" });
            scene.CreateObject("early").AddComponent(new EarlyTraceComponent { Trace = trace });
            // Comes first in the expected trace, which shows that no component wakes until the
            // whole build callback has returned.
            trace.Add("built");
        });
        engine.Step(1 / 60f);
        engine.Step(1 / 60f);

        // The early component is created last yet leads each pass because of its execution order;
        // a and b keep their creation order. It has no enable or late entries because it doesn't
        // override those methods. Awake and enable run in pairs per component, whereas start,
        // update and late each finish for all before the next begins.
        Assert.Equal(
        [
            "built",
            "early:awake", "a:awake", "a:enable", "b:awake", "b:enable",
            "early:start", "a:start", "b:start",
            "early:update", "a:update", "b:update", "a:late", "b:late",
            "early:update", "a:update", "b:update", "a:late", "b:late",
        ], trace);
    }

    [Fact]
    public void A_component_enabled_later_gets_its_first_run_before_its_first_frame()
    {
        var engine = NewEngine();
        var trace = new List<string>();
        TraceComponent late = null!;
        engine.LoadScene("test", scene =>
        {
            var hidden = scene.CreateObject("hidden");
            // Hidden before the component is added, so loading and stepping call nothing on it.
            hidden.SetActive(false);
            late = hidden.AddComponent(new TraceComponent { Trace = trace, Label = "late" });
        });
        engine.Step(0.1f);
        Assert.Empty(trace);

        late.SceneObject.SetActive(true);
        // Awake and enable happen inside SetActive itself; start waits for the next step, where it
        // comes just before the first update.
        Assert.Equal(["late:awake", "late:enable"], trace);
        engine.Step(0.1f);
        Assert.Equal(["late:awake", "late:enable", "late:start", "late:update", "late:late"], trace);
    }

    [Fact]
    public void Disabling_destroying_and_hiding_call_the_matching_entry_points_once()
    {
        var engine = NewEngine();
        var trace = new List<string>();
        TraceComponent child = null!;
        SceneObject parent = null!;
        engine.LoadScene("test", scene =>
        {
            parent = scene.CreateObject("parent");
            child = scene.CreateObject("child", parent).AddComponent(new TraceComponent { Trace = trace, Label = "c" });
        });
        engine.Step(0.1f);
        // Drops the entries of loading and the first frame, so only the changes below are
        // compared.
        trace.Clear();

        child.Enabled = false;
        // Setting the same value again must not raise a second disable.
        child.Enabled = false;
        engine.Step(0.1f);
        child.Enabled = true;
        // Hiding the parent disables the child while its own Enabled stays true. The child is then
        // already disabled when the parent is destroyed, so only a destroy entry follows.
        parent.SetActive(false);
        engine.Step(0.1f);
        parent.Destroy();
        engine.Step(0.1f);

        Assert.Equal(["c:disable", "c:enable", "c:disable", "c:destroy"], trace);
        Assert.Empty(engine.Scene.Roots);
    }

    [Fact]
    public void Objects_destroyed_during_a_pass_keep_running_until_the_pass_ends()
    {
        var engine = NewEngine();
        var trace = new List<string>();
        engine.LoadScene("test", scene =>
        {
            var victim = scene.CreateObject("victim");
            // The killer's component is added before the victim's, so its Update runs first. The
            // expected trace therefore has no update entry for the victim: it has started, but is
            // disabled and destroyed without one.
            scene.CreateObject("killer").AddComponent(new ActionComponent { OnUpdate = () => victim.Destroy() });
            victim.AddComponent(new TraceComponent { Trace = trace, Label = "v" });
        });
        engine.Step(0.1f);

        Assert.Equal(["v:awake", "v:enable", "v:start", "v:disable", "v:destroy"], trace);
        Assert.Null(engine.Scene.Find("victim"));
    }

    [Fact]
    public void A_faulting_component_is_logged_and_disabled_while_the_frame_goes_on()
    {
        var lines = new List<string>();
        // RethrowFaults is not set here, so the fault goes to the log and Step carries on.
        var engine = new Engine(new Log((_, line) => lines.Add(line)));
        var trace = new List<string>();
        ActionComponent faulty = null!;
        engine.LoadScene("test", scene =>
        {
            faulty = scene.CreateObject("bad").AddComponent(new ActionComponent { OnUpdate = () => throw new InvalidOperationException("boom") });
            scene.CreateObject("good").AddComponent(new TraceComponent { Trace = trace, Label = "g" });
        });
        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.False(faulty.Enabled);
        // Two frames give just one line, because the component is disabled after its first fault
        // and its Update isn't called again.
        Assert.Single(lines, line => line.Contains("ActionComponent on 'bad'") && line.Contains("boom"));
        Assert.Equal(2, trace.Count(entry => entry == "g:update"));
    }

    [Fact]
    public void Finds_components_on_self_descendants_parent_and_scene_honouring_inactive_objects()
    {
        var engine = NewEngine();
        SceneObject root = null!, hidden = null!, leaf = null!, bare = null!;
        engine.LoadScene("test", scene =>
        {
            root = scene.CreateObject("root");
            root.AddComponent<ActionComponent>();
            hidden = scene.CreateObject("hidden", root);
            hidden.AddComponent<ActionComponent>();
            hidden.SetActive(false);
            leaf = scene.CreateObject("leaf", hidden);
            leaf.AddComponent<ActionComponent>();
            bare = scene.CreateObject("bare", leaf);
        });

        // Only root is active: hidden is switched off and leaf lies beneath it. The plain search
        // therefore finds one component, and the search that includes inactive objects finds
        // three.
        Assert.Single(root.GetComponentsInChildren<ActionComponent>());
        Assert.Equal(3, root.GetComponentsInChildren<ActionComponent>(includeInactive: true).Length);
        // The upward search returns leaf's component even though leaf is inactive through its
        // parent.
        Assert.Same(leaf.GetComponent<ActionComponent>(), bare.GetComponentInParent<ActionComponent>());
        Assert.Null(bare.GetComponent<ActionComponent>());
        // The component search across the scene skips inactive objects, whereas Find by name still
        // returns one.
        Assert.Single(engine.Scene.FindComponents<ActionComponent>());
        Assert.Same(leaf, engine.Scene.Find("leaf"));
    }

    [Fact]
    public void A_copied_template_points_its_references_at_its_own_copies()
    {
        var engine = NewEngine();
        SceneObject template = null!;
        engine.LoadScene("test", scene =>
        {
            template = scene.CreateObject("cell");
            var label = scene.CreateObject("label", template);
            // The target lies inside the template's own subtree, which is what lets the copy point
            // to its own label.
            template.AddComponent(new ReferenceComponent { Target = label, Number = 7 });
        });

        var copy = engine.Scene.Instantiate(template);
        var copied = copy.GetComponent<ReferenceComponent>()!;

        Assert.NotSame(template, copy);
        Assert.Equal(7, copied.Number);
        // A reference carried over unchanged would still lead to the template's label.
        Assert.Same(copy.Find("label"), copied.Target);
        Assert.True(copied.AwakeCalled);
    }
}

/// <summary>
/// Runs a delegate on each update, so a test can act in the middle of a frame; with none set, the
/// update does nothing.
/// </summary>
sealed class ActionComponent : Component
{
    public Action? OnUpdate { get; init; }
    protected internal override void Update() => OnUpdate?.Invoke();
}

/// <summary>
/// Holds a reference and a plain number, to show that copying redirects the one and keeps the
/// other.
/// </summary>
sealed class ReferenceComponent : Component
{
    public SceneObject? Target;
    public int Number;
    public bool AwakeCalled;
    protected internal override void Awake() => AwakeCalled = true;
}

/*
 * Pins down the two kinds of subscriber a UiEvent holds: bindings, which belong to the scene and
 * are copied with it, and listeners added by code, which are not. Invoke runs the bindings first
 * and then the listeners. Receiver is a small component that records its calls, so a test can tell
 * which instance was reached and with what argument.
 */
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class UiEventTests
{
    sealed class Receiver : Component
    {
        public int Hits;
        public string Last = "";

        public void Hit() => Hits++;
        public void Choose(int index) => Last = $"choose {index}";
        public void Show(float value) => Last = $"show {value}";
    }

    [Fact]
    public void Bindings_pass_nothing_a_fixed_argument_or_the_value_and_run_before_listeners()
    {
        var calls = new List<string>();
        var clicked = new UiEvent();
        var receiver = new Receiver();
        // Added before the bindings on purpose: it must still run after them.
        clicked.AddListener(() => calls.Add("listener"));
        clicked.Bind(receiver.Choose, 3);
        // Reads what the binding before it has just stored, which proves that bindings run in the
        // order they were bound.
        clicked.Bind(() => calls.Add($"bound after {receiver.Last}"));
        clicked.Invoke();

        var changed = new UiEvent<float>();
        changed.Bind(receiver.Show);
        // A method without parameters can be bound to an event that carries a value; the value is
        // dropped.
        changed.Bind(receiver.Hit);
        changed.Invoke(42.5f);

        Assert.Equal(["bound after choose 3", "listener"], calls);
        Assert.Equal("show 42.5", receiver.Last);
        Assert.Equal(1, receiver.Hits);
    }

    [Fact]
    public void Removing_listeners_leaves_the_scene_bindings()
    {
        var calls = new List<string>();
        var clicked = new UiEvent();
        // Kept in a variable because removal needs an equal delegate, and the same lambda written
        // out again would not be one.
        Action first = () => calls.Add("first");
        clicked.Bind(() => calls.Add("bound"));
        clicked.AddListener(first);
        clicked.AddListener(() => calls.Add("second"));

        clicked.RemoveListener(first);
        clicked.Invoke();
        // Clears the listeners and leaves the binding, so the last Invoke adds one more "bound".
        clicked.RemoveAllListeners();
        clicked.Invoke();

        Assert.Equal(["bound", "second", "bound"], calls);
        Assert.Equal((1, 0), (clicked.BindingCount, clicked.ListenerCount));
    }

    [Fact]
    public void A_copied_template_calls_its_own_components_and_not_the_code_added_listeners()
    {
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        Button button = null!;
        Receiver receiver = null!;
        var codeCalls = 0;
        engine.LoadScene("cells", scene =>
        {
            var template = scene.CreateUiObject("cell");
            template.AddComponent<SpriteView>();
            button = template.AddComponent<Button>();
            receiver = template.AddComponent<Receiver>();
            button.OnClick.Bind(receiver.Hit);
            button.OnClick.Bind(receiver.Choose, 7);
            button.OnClick.AddListener(() => codeCalls++);
        });

        // The copy's bindings must point at the copy's own Receiver and keep the fixed argument 7,
        // while the template's Receiver stays untouched.
        var copy = engine.Scene.Instantiate(engine.Scene.Find("cell")!);
        copy.GetComponent<Button>()!.OnClick.Invoke();

        var copied = copy.GetComponent<Receiver>()!;
        Assert.Equal((1, "choose 7"), (copied.Hits, copied.Last));
        Assert.Equal((0, ""), (receiver.Hits, receiver.Last));
        Assert.Equal(0, codeCalls);
        // The button's graphic is likewise the copy's own sprite, not the template's.
        Assert.Same(copy.GetComponent<SpriteView>(), copy.GetComponent<Button>()!.TargetGraphic);
    }
}

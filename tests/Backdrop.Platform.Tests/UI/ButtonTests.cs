/*
 * Checks pointer handling and state tints of buttons by driving a simulated pointer over a
 * UiScene. AddButton places a sprite and a button at a known area, and Clicks listens to the
 * button's events and writes them into one trace. Tests then press, release and click at points,
 * and compare the trace or the tints with what is expected.
 */
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class ButtonTests
{
    sealed class Clicks
    {
        public List<string> Trace { get; } = new();

        /// <summary>
        /// Returns the same button, so a call can wrap its creation; several buttons can share one
        /// trace, told apart by name.
        /// </summary>
        public Button Watch(Button button, string name)
        {
            button.OnClick.AddListener(() => Trace.Add($"{name} click"));
            button.OnPointerDown.AddListener(() => Trace.Add($"{name} down"));
            button.OnPointerUp.AddListener(() => Trace.Add($"{name} up"));
            return button;
        }
    }

    static Button AddButton(UiScene ui, string name, Rect area, Backdrop.Platform.Runtime.SceneObject? parent = null)
    {
        var node = ui.Add(name, area, parent);
        // The sprite is what the pointer can hit, and it goes on before the button, whose
        // TargetGraphic a later test reads without setting it.
        node.AddComponent(new SpriteView());
        return node.AddComponent(new Button());
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once_and_a_release_elsewhere_does_not()
    {
        var ui = new UiScene();
        var clicks = new Clicks();
        clicks.Watch(AddButton(ui, "play", new Rect(100, 100, 200, 80)), "play");

        ui.Click(150, 120);
        ui.MoveTo(150, 120);
        ui.Press(150, 120);
        // The pointer is already down, so this acts as a drag off the button and raises nothing.
        // The release that follows still gives the button its up event, but no click.
        ui.Press(600, 500);
        ui.Release(600, 500);
        // No button lies here, so nothing is added to the trace.
        ui.Click(600, 500);

        Assert.Equal(["play down", "play up", "play click", "play down", "play up"], clicks.Trace);
    }

    [Fact]
    public void The_topmost_target_takes_the_pointer_across_canvases_by_sort_order_then_hierarchy_and_children_bubble_to_their_button()
    {
        var ui = new UiScene();
        var clicks = new Clicks();
        var under = clicks.Watch(AddButton(ui, "under", new Rect(0, 0, 400, 400)), "under");
        var child = ui.Add("caption", new Rect(10, 10, 100, 30), under.SceneObject).AddComponent(new TextLabel { Text = "Play" });
        // A sort order of 5 lifts this canvas above the one holding the first button.
        var overlay = ui.Scene.CreateUiObject("popup").AddComponent(new Canvas { SortOrder = 5 });
        var cover = ui.Add("cover", new Rect(200, 200, 400, 400), overlay.SceneObject).AddComponent(new SpriteView());
        clicks.Watch(AddButton(ui, "over", new Rect(300, 300, 50, 50), overlay.SceneObject), "over");

        // Hits the caption, which has no button of its own, so the events go up to the button
        // above it.
        ui.Click(20, 20);
        ui.Click(310, 310);
        // The cover takes this click and has no button, so nothing is raised, not even on the
        // button beneath.
        ui.Click(250, 250);
        // Once the cover stops being a target, the same point reaches the button underneath.
        cover.RaycastTarget = false;
        ui.Click(250, 250);
        child.SceneObject.SetActive(false);
        // Now below the first canvas, so 310,310 goes to the lower button although the popup's
        // button still lies there.
        overlay.SortOrder = -1;
        ui.Click(310, 310);
        // Leaves its sort order at the default, so being later in the hierarchy puts it on top.
        var toast = ui.Scene.CreateUiObject("toast").AddComponent(new Canvas());
        clicks.Watch(AddButton(ui, "toast", new Rect(0, 0, 50, 50), toast.SceneObject), "toast");
        ui.Click(20, 20);

        Assert.Equal(["under down", "under up", "under click", "over down", "over up", "over click",
            "under down", "under up", "under click", "under down", "under up", "under click",
            "toast down", "toast up", "toast click"], clicks.Trace);
    }

    [Fact]
    public void A_button_that_is_not_interactable_raises_nothing_and_shows_its_states_as_tints()
    {
        var ui = new UiScene();
        var clicks = new Clicks();
        var button = clicks.Watch(AddButton(ui, "export", new Rect(100, 100, 100, 100)), "export");
        var look = button.TargetGraphic!;

        ui.MoveTo(150, 150);
        // Each tint is read straight after the pointer action, before the next one replaces it.
        var hover = look.Tint;
        ui.Press(150, 150);
        var pressed = look.Tint;
        ui.Release(150, 150);
        ui.MoveTo(500, 500);
        var left = look.Tint;
        button.Interactable = false;
        // Must add nothing: the expected trace holds only the earlier press and release.
        ui.Click(150, 150);

        Assert.Equal([button.HoverTint, button.PressedTint, button.NormalTint, button.DisabledTint], [hover, pressed, left, look.Tint]);
        Assert.Equal(["export down", "export up", "export click"], clicks.Trace);
        // States change only the tint, so the graphic's own colour stays as it was set.
        Assert.Equal(Color.White, look.Color);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_next_click_still_arrives()
    {
        var ui = new UiScene();
        // With rethrowing off, the handler's exception goes to the log instead of breaking out of
        // Click.
        ui.Engine.RethrowFaults = false;
        var button = AddButton(ui, "share", new Rect(0, 0, 100, 100));
        var calls = 0;
        button.OnClick.AddListener(() => { calls++; throw new InvalidOperationException("share sheet missing"); });

        ui.Click(50, 50);
        ui.Click(50, 50);

        Assert.Equal(2, calls);
        Assert.Equal(2, ui.Log.Count(line => line.Contains("share sheet missing")));
    }

    [Fact]
    public void A_kit_button_fades_its_label_and_icon_while_unusable_and_a_plain_button_leaves_its_children_alone()
    {
        var ui = new UiScene();
        var kit = UiKit.DialogButton(ui.Add("dialog", new Rect(0, 0, 400, 200)), "Open", Place.Stretch(), "Open", true, Icon.Export);
        var plain = AddButton(ui, "plain", new Rect(500, 0, 200, 80));
        var badge = UiKit.Text(plain.SceneObject, "badge", Place.Stretch(), "3", Theme.SmallSize, Theme.Text);
        // A tint that is neither faded nor neutral, so any write by the plain button to its child
        // would show.
        badge.Tint = Theme.LinkHoverTint;
        // Leaves out the button's own background, so what remains is its label and icon.
        var content = kit.SceneObject.GetComponentsInChildren<Graphic>().Where(graphic => graphic != kit.TargetGraphic).ToArray();

        kit.Interactable = plain.Interactable = false;
        ui.Frame();
        // ToArray takes the values now; a lazy query would read the tints after the button is
        // usable again.
        var faded = content.Select(graphic => graphic.Tint).ToArray();
        kit.Interactable = plain.Interactable = true;
        ui.Frame();

        Assert.Equal(2, content.Length);
        Assert.All(faded, tint => Assert.Equal(Theme.FadedTint, tint));
        Assert.All(content, graphic => Assert.Equal(Theme.NoTint, graphic.Tint));
        // Unchanged through both switches, which shows that fading belongs to the kit's button
        // alone.
        Assert.Equal(Theme.LinkHoverTint, badge.Tint);
    }
}

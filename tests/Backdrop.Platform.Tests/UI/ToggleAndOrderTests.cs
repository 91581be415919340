/*
 * Covers toggles, sibling order, whole-text selection and scrolling into view, each in a UiScene
 * of its own. The tests mix direct calls with injected input and then read the state back, so they
 * also show which calls act silently and which raise events.
 */
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class ToggleAndOrderTests
{
    [Fact]
    public void A_switch_flips_on_click_tells_only_real_changes_and_can_show_a_state_without_acting()
    {
        var ui = new UiScene();
        var toggle = ui.Add("switch", new Rect(100, 100, 60, 30)).AddComponent<Toggle>();
        var told = new List<bool>();
        toggle.OnValueChanged.AddListener(told.Add);

        ui.Click(130, 115);
        ui.Click(130, 115);
        // Shows the on state without telling the listener. Setting IsOn to true afterwards is then
        // no change, so it stays silent as well.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        toggle.Interactable = false;
        // A switch that is not interactable ignores the click and stays on.
        ui.Click(130, 115);

        Assert.Equal([true, false], told);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Moving_an_object_among_its_siblings_puts_it_over_or_under_the_others_for_the_pointer()
    {
        var ui = new UiScene();
        var below = ui.Add("below", new Rect(0, 0, 200, 200)).AddComponent(new SpriteView());
        var above = ui.Add("above", new Rect(0, 0, 200, 200)).AddComponent(new SpriteView());
        var events = ui.Scene.FindComponent<UiEventSystem>()!;
        Assert.Same(above, events.Raycast(new(100, 100)));

        // Later siblings lie on top, so index 0 puts this one underneath and moves the other to 1.
        // The raycast sees the new order at once, with no frame in between.
        above.SceneObject.SetSiblingIndex(0);
        Assert.Same(below, events.Raycast(new(100, 100)));
        Assert.Equal((0, 1), (above.SceneObject.SiblingIndex, below.SceneObject.SiblingIndex));
        above.SceneObject.SetSiblingIndex(int.MaxValue);
        Assert.Same(above, events.Raycast(new(100, 100)));
    }

    [Fact]
    public void Words_chosen_whole_are_replaced_by_the_first_key_and_a_click_keeps_them()
    {
        var ui = new UiScene();
        var field = ui.Add("words", new Rect(100, 600, 400, 50)).AddComponent(new TextInputField { Text = "Your text" });
        field.Select();
        field.SelectAll();
        // The first letter replaces the selection and the second follows it, so "Hi" remains
        // rather than "i".
        ui.Frame(s => s.TypedText = "Hi");
        Assert.Equal("Hi", field.Text);

        field.SelectAll();
        ui.Frame(s => s.KeysDown.Add(Key.Backspace));
        ui.Frame(s => s.KeysDown.Remove(Key.Backspace));
        Assert.Equal("", field.Text);

        field.Text = "Keep";
        field.SelectAll();
        // The click lands inside the field but right of the short text: it drops the selection and
        // puts the caret at the end, so the next key adds instead of replacing.
        ui.Click(480, 625);
        ui.Frame(s => s.TypedText = "!");
        Assert.Equal("Keep!", field.Text);
    }

    [Fact]
    public void Scrolling_into_view_shows_a_row_below_the_fold_and_leaves_a_visible_one_alone()
    {
        var ui = new UiScene();
        var view = ui.Add("list", new Rect(0, 100, 300, 200)).AddComponent(new ScrollView { Padding = 0, Spacing = 0 });
        var rows = Enumerable.Range(0, 6).Select(i =>
        {
            var row = ui.Scene.CreateUiObject("row " + i, view.Content.SceneObject).GetRectTransform();
            row.SizeDelta = new(0, 100);
            return row;
        }).ToArray();
        ui.Frame();

        // Six rows make 600 in a view of 200, a range of 400. Row 4 spans 400 to 500 from the top,
        // and the smallest scroll that shows it whole is 300.
        view.ScrollIntoView(rows[4]);
        Assert.Equal(1 - 300 / 400f, view.NormalizedPosition, 3);
        // Row 3 spans 300 to 400, already in view at offset 300, so nothing may move.
        view.ScrollIntoView(rows[3]);
        Assert.Equal(1 - 300 / 400f, view.NormalizedPosition, 3);
        view.ScrollIntoView(rows[0]);
        Assert.Equal(1, view.NormalizedPosition, 3);
    }
}

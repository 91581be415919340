/*
 * Checks scroll views by laying out real rows and cells, feeding pointer and wheel input through
 * UiScene, and comparing positions, rectangles and events with worked-out numbers. ListOf and
 * AddRow build the content, and each later ui.Frame call gives the view a frame to take in added
 * or moved children. World Y grows upwards, so content scrolled down by some offset stands that
 * far above the viewport's top. The normalised position is 1 minus offset over scroll range.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 300 × 300 viewport at (100, 100) holding <paramref name="items"/> rows of 100, without gaps.</summary>
    static (UiScene Ui, ScrollView View) ListOf(int items)
    {
        var ui = new UiScene();
        // A notch of 70 is a tenth of the 700 range that ten rows leave, which keeps the expected
        // positions round.
        var view = ui.Add("results", new Rect(100, 100, 300, 300)).AddComponent(new ScrollView { Spacing = 0, Padding = 0, ScrollSensitivity = 70 });
        for (var i = 0; i < items; i++) AddRow(ui, view, $"row {i}");
        ui.Frame();
        return (ui, view);
    }

    /// <summary>
    /// The sprite gives the pointer something to hit. The zero width is left for the list to fill;
    /// in a grid the cell size replaces the height of 100 too.
    /// </summary>
    static SceneObject AddRow(UiScene ui, ScrollView view, string name)
    {
        var row = ui.Scene.CreateUiObject(name, view.Content.SceneObject);
        row.GetRectTransform().SizeDelta = new Vector2(0, 100);
        row.AddComponent(new SpriteView());
        return row;
    }

    [Fact]
    public void The_normalised_position_runs_from_1_at_the_top_to_0_at_the_bottom_while_scrolling()
    {
        var (ui, view) = ListOf(10);
        var events = new List<float>();
        view.OnValueChanged.AddListener(events.Add);
        var positions = new List<float> { view.NormalizedPosition };

        // Three notches move the content 210 of 700, so the position falls to 0.7 and row 0's top
        // rises from 400 to 610.
        for (var notch = 0; notch < 3; notch++) ui.Wheel(250, 250, -1);
        positions.Add(view.NormalizedPosition);
        var firstRowTop = ui.Scene.Find("row 0")!.GetRectTransform().WorldRect.YMax;
        // Twenty notches ask for 1400, twice the range, and stop at the bottom.
        ui.Wheel(250, 250, -20);
        positions.Add(view.NormalizedPosition);
        // The content follows the pointer: 140 downwards takes the offset from 700 to 560, and 1 -
        // 560 / 700 is 0.2.
        ui.Drag(new Vector2(250, 300), new Vector2(250, 160));
        positions.Add(view.NormalizedPosition);
        // The pointer is outside the viewport, which ends at 400, so the position must stay at
        // 0.2.
        ui.Wheel(600, 600, 100);
        positions.Add(view.NormalizedPosition);
        ui.Wheel(250, 250, 100);
        positions.Add(view.NormalizedPosition);

        Assert.Equal([1f, 0.7f, 0f, 0.2f, 0.2f, 1f], positions.Select(p => MathF.Round(p, 4)));
        Assert.Equal(400 + 210, firstRowTop, 3);
        Assert.Equal(view.NormalizedPosition, events[^1]);
        Assert.Equal(700, view.ScrollRange, 3);
    }

    [Fact]
    public void A_child_moved_after_its_siblings_is_laid_out_last()
    {
        var (ui, view) = ListOf(3);
        var first = ui.Scene.Find("row 0")!;

        // An index past the end means last place. Three rows fill the viewport exactly, so the
        // last stands at Y 100 and the first at 300.
        first.SetSiblingIndex(int.MaxValue);
        ui.Frame();

        Assert.Equal(["row 1", "row 2", "row 0"], view.Content.SceneObject.Children.Select(row => row.Name));
        Assert.Equal(100, first.GetRectTransform().WorldRect.Y, 3);
        Assert.Equal(300, ui.Scene.Find("row 1")!.GetRectTransform().WorldRect.Y, 3);
    }

    [Fact]
    public void A_grid_grows_by_rows_as_cells_are_added_and_the_position_rises_off_the_bottom()
    {
        var ui = new UiScene();
        var view = ui.Add("gallery", new Rect(0, 0, 660, 300)).AddComponent(new ScrollView
        {
            Layout = ScrollLayout.Grid, CellSize = new Vector2(200, 150), Spacing = 10, Padding = 10,
        });
        for (var i = 0; i < 4; i++) AddRow(ui, view, $"cell {i}");
        ui.Frame();
        // Two rows make 330 of content, so the bottom is an offset of 30. The listener is added
        // afterwards to record just what the growth causes.
        view.NormalizedPosition = 0;
        var events = new List<float>();
        view.OnValueChanged.AddListener(events.Add);

        for (var i = 4; i < 7; i++) AddRow(ui, view, $"cell {i}");
        ui.Frame();

        // Three 200-wide columns with 10 between fill 620 of 660: 20 either side. Rows of 150 with 10 between.
        Assert.Equal(10 + 3 * 150 + 2 * 10 + 10, view.Content.Size.Y, 3);
        // Scrolled to the bottom of two rows, the content stood 30 above the viewport's top and stays there.
        Approx.Equal(new Rect(20 + 210, 300 + 30 - (10 + 160) - 150, 200, 150), ui.Scene.Find("cell 4")!.GetRectTransform().WorldRect);
        // The third row lengthens the range from 30 to 190 while the offset stays 30, so the
        // position rises from 0 to about 0.842 and is reported once.
        Assert.Equal(1 - 30 / view.ScrollRange, view.NormalizedPosition, 4);
        Assert.Equal([view.NormalizedPosition], events);
    }

    [Fact]
    public void Rows_scrolled_out_of_view_take_no_clicks_a_trembling_click_still_clicks_and_a_real_drag_scrolls_instead()
    {
        var (ui, view) = ListOf(10);
        var clicks = new List<string>();
        foreach (var row in view.Content.SceneObject.Children)
        {
            var name = row.Name;
            row.AddComponent(new Button()).OnClick.AddListener(() => clicks.Add(name));
        }

        ui.Click(250, 350);
        ui.Wheel(250, 250, -1);
        // After the notch row 0 spans 370 to 470, but the viewport ends at 400: a click at 450 is
        // inside the row yet clipped away, while 390 still hits it.
        ui.Click(250, 450);
        ui.Click(250, 390);
        // A move of under 4 units still counts as a click and must not scroll; otherwise the final
        // offset would not be exactly 70 + 100.
        ui.Drag(new Vector2(250, 390), new Vector2(252, 393), steps: 1);
        ui.Drag(new Vector2(250, 150), new Vector2(250, 250));

        Assert.Equal(["row 0", "row 0", "row 0"], clicks);
        Assert.Equal(1 - 170f / 700, view.NormalizedPosition, 4);
    }

    /// <summary>A 300 × 300 grid of 100 × 100 cells, three a row, no gaps: rows in view by the offset, with margins, clipped to what there is.</summary>
    [Theory]
    [InlineData(1000, 1f, 0, 0, 9)]
    [InlineData(1000, 1f, 1, 0, 12)]
    [InlineData(1000, 0.5f, 0, 495, 12)]
    [InlineData(1000, 0.5f, 2, 489, 24)]
    [InlineData(1000, 0f, 1, 990, 10)]
    [InlineData(7, 1f, 2, 0, 7)]
    [InlineData(0, 1f, 2, 0, 0)]
    public void A_grid_of_virtual_items_is_as_tall_as_all_of_them_and_names_the_ones_in_view(int items, float position, int margin, int first, int count)
    {
        var ui = new UiScene();
        var view = ui.Add("grid", new Rect(100, 100, 300, 300)).AddComponent(new ScrollView
        {
            Layout = ScrollLayout.Grid, Spacing = 0, Padding = 0, CellSize = new Vector2(100, 100), VirtualItems = items,
        });
        ui.Frame();
        // For 1000 items there are 334 rows and a range of 33100. Halfway is offset 16550, which
        // cuts through rows 165 to 168: four rows, 12 items from item 495. A margin of 2 adds two
        // rows at each end, giving 24 from 489.
        view.NormalizedPosition = position;

        Assert.Equal((first, count), view.ItemsInView(items, margin));
        Assert.Equal((items + 2) / 3 * 100, view.Content.Size.Y, 0.5f);
        var (shown, _) = view.ItemsInView(items, margin);
        // The first child now stands for item `shown`, so it must be placed at that item's row:
        // item 495 is row 165, 16500 below the content's top.
        view.FirstItem = shown;
        var cell = ui.Scene.CreateUiObject("cell", view.Content.SceneObject);
        cell.AddComponent(new SpriteView());
        ui.Frame();
        Assert.Equal(-(shown / 3 * 100f), cell.GetRectTransform().AnchoredPosition.Y, 0.5f);
    }
}

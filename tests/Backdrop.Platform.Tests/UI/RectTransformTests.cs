/*
 * Checks how anchors, offsets, pivot, size delta and anchored position of a RectTransform agree
 * with each other. The table in Placements drives one theory that sets anchors and offsets, then
 * reads the results back both from the live transform and from RectLayout.Place. The other tests
 * cover the order in which setters act, conversion through scaled parents, and refused values.
 * Rectangles start at their lower left corner and Y grows upwards.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class RectTransformTests
{
    public record Placement(string Case, Vector2 Parent, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot,
        Vector2 OffsetMin, Vector2 OffsetMax, Rect Expected, Vector2 AnchoredPosition)
    {
        /// <summary>
        /// Gives each theory row its case text as a readable name in test results.
        /// </summary>
        public override string ToString() => Case;
    }

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Each corner is its anchor times the parent size plus its offset. For the stretched row the
    /// corners are (0 + 10, 0 + 20) and (400 - 30, 200 - 40), so the size is 360 × 140. The
    /// anchored position is the point between the two offsets at the pivot's fraction: (10 - 30) /
    /// 2 = -10 and (20 - 40) / 2 = -10.
    /// </summary>
    public static TheoryData<Placement> Placements => new()
    {
        new("centred point anchors", V(400, 200), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(-50, -25), V(50, 25), new(150, 75, 100, 50), V(0, 0)),
        new("pivot moves the anchored position, not the rectangle", V(400, 200), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0, 0), V(-50, -25), V(50, 25), new(150, 75, 100, 50), V(-50, -25)),
        new("stretched with insets", V(400, 200), V(0, 0), V(1, 1), V(0.5f, 0.5f), V(10, 20), V(-30, -40), new(10, 20, 360, 140), V(-10, -10)),
        new("top-right corner", V(400, 200), V(1, 1), V(1, 1), V(1, 1), V(-120, -40), V(0, 0), new(280, 160, 120, 40), V(0, 0)),
        new("bar along the top", V(400, 200), V(0, 1), V(1, 1), V(0.5f, 1), V(0, -60), V(0, 0), new(0, 140, 400, 60), V(0, 0)),
        new("pixel offsets before re-anchoring", V(1000, 500), V(0, 0), V(0, 0), V(0.5f, 0.5f), V(100, 50), V(300, 150), new(100, 50, 200, 100), V(200, 100)),
        new("fractions after re-anchoring", V(1000, 500), V(0.1f, 0.1f), V(0.3f, 0.3f), V(0.5f, 0.5f), V(0, 0), V(0, 0), new(100, 50, 200, 100), V(0, 0)),
        new("fractions follow a taller parent", V(1000, 1000), V(0.1f, 0.1f), V(0.3f, 0.3f), V(0.5f, 0.5f), V(0, 0), V(0, 0), new(100, 100, 200, 200), V(0, 0)),
        new("top and bottom insets of 20", V(400, 200), V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 20), V(0, -20), new(0, 20, 400, 160), V(0, 0)),
        new("zero insets sit on the anchors", V(400, 200), V(0, 0.25f), V(1, 0.75f), V(0.5f, 0.5f), V(0, 0), V(0, 0), new(0, 50, 400, 100), V(0, 0)),
        new("empty parent leaves the offsets", V(0, 0), V(0, 0), V(1, 1), V(0.5f, 0.5f), V(-5, -5), V(5, 5), new(-5, -5, 10, 10), V(0, 0)),
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_offsets_and_pivot_place_the_rectangle_in_its_parent(Placement row)
    {
        var ui = new UiScene();
        // The parent sits away from the origin so that a child that ignored its parent's position
        // would fail; the same 30 and 40 are taken off again below.
        var parent = ui.Add("parent", new Rect(30, 40, row.Parent.X, row.Parent.Y)).GetRectTransform();
        var child = ui.Scene.CreateUiObject("child", parent.SceneObject).GetRectTransform();
        child.AnchorMin = row.AnchorMin;
        child.AnchorMax = row.AnchorMax;
        child.Pivot = row.Pivot;
        child.OffsetMin = row.OffsetMin;
        child.OffsetMax = row.OffsetMax;

        var inParent = child.WorldRect with { X = child.WorldRect.X - 30, Y = child.WorldRect.Y - 40 };
        Approx.Equal(row.Expected, inParent);
        Approx.Equal(row.AnchoredPosition, child.AnchoredPosition);
        Approx.Equal(row.OffsetMax - row.OffsetMin, child.SizeDelta);
        // The same rectangle must come out of anchored position and size delta, which shows that
        // the two ways of describing it carry the same information.
        Approx.Equal(row.Expected, RectLayout.Place(new Rect(0, 0, row.Parent.X, row.Parent.Y), row.AnchorMin, row.AnchorMax,
            child.AnchoredPosition, child.SizeDelta, row.Pivot));
    }

    [Fact]
    public void Each_offset_setter_moves_only_its_own_corner_and_the_pivot_moves_the_rectangle_around_it()
    {
        var ui = new UiScene();
        var rect = ui.Add("box", new Rect(100, 100, 200, 100)).GetRectTransform();

        // The upper right corner stays at (300, 200), so the size becomes 250 × 140. The next
        // setter then moves only that corner, to (400, 300).
        rect.OffsetMin = new Vector2(50, 60);
        Approx.Equal(new Rect(50, 60, 250, 140), rect.WorldRect);
        rect.OffsetMax = new Vector2(400, 300);
        Approx.Equal(new Rect(50, 60, 350, 240), rect.WorldRect);

        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(40, 20);
        // With the pivot in the middle, a size of 40 × 20 reaches 20 and 10 units to either side
        // of the anchored position.
        Approx.Equal(new Vector2(-20, -10), rect.OffsetMin);
        Approx.Equal(new Vector2(20, 10), rect.OffsetMax);

        // The anchored position stays at zero while the pivot moves to the lower left corner, so
        // the rectangle shifts from (-20, -10) to (0, 0) and keeps its size.
        rect.Pivot = Vector2.Zero;
        Approx.Equal(new Rect(0, 0, 40, 20), rect.WorldRect);
        Approx.Equal(Vector2.Zero, rect.OffsetMin);
    }

    [Fact]
    public void World_corners_and_point_conversion_agree_with_the_local_rectangle_under_scaled_parents()
    {
        var ui = new UiScene(1920, 1080);
        var panel = ui.Add("panel", new Rect(100, 100, 400, 300)).GetRectTransform();
        panel.LocalScale = new Vector3(2, 2, 1);
        var child = ui.Add("child", new Rect(10, 20, 50, 40), panel.SceneObject).GetRectTransform();

        // Canvas scale 1.5 (1920×1080 over 1280×720), the panel doubles: 3 pixels per unit inside it.
        var corners = child.GetWorldCorners();
        var origin = panel.GetWorldCorners()[0];
        // Corners run from bottom left to top left, top right and bottom right. The child spans 10
        // to 60 across and 20 to 60 up, so at 3 pixels per unit its corners lie at 30 or 180
        // across and 60 or 180 up.
        Approx.Equal(origin + new Vector3(30, 60, 0), corners[0]);
        Approx.Equal(origin + new Vector3(30, 180, 0), corners[1]);
        Approx.Equal(origin + new Vector3(180, 180, 0), corners[2]);
        Approx.Equal(origin + new Vector3(180, 60, 0), corners[3]);
        var back = child.InverseTransformPoint(corners[2]);
        Approx.Equal(child.Rect.Max, new Vector2(back.X, back.Y));

        child.Position = origin + new Vector3(300, 300, 0);
        Approx.Equal(origin + new Vector3(300, 300, 0), child.Position);
        // 300 pixels are 100 units inside the panel. LocalPosition counts from the panel's pivot,
        // so the panel's Rect.Min is subtracted to count from its corner.
        Approx.Equal(new Vector2(100, 100), new Vector2(child.LocalPosition.X, child.LocalPosition.Y) - panel.Rect.Min);
    }

    [Fact]
    public void Layout_values_that_are_not_numbers_are_refused()
    {
        var rect = new UiScene().Add("box", new Rect(0, 0, 10, 10)).GetRectTransform();
        Assert.Throws<ArgumentException>(() => rect.AnchorMin = new Vector2(float.NaN, 0));
        Assert.Throws<ArgumentException>(() => rect.OffsetMax = new Vector2(0, float.PositiveInfinity));
        Assert.Throws<ArgumentException>(() => rect.SetSizeWithCurrentAnchors(new Vector2(float.NaN, 1)));
        // The size is unchanged after the three refusals, so a setter has to check its value
        // before it stores anything.
        Approx.Equal(new Vector2(10, 10), rect.Size);
    }
}

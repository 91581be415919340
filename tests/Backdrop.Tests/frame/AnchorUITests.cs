/*
 * Checks how an AnchorUI turns a child's pixel offsets into fractions of its parent when the
 * recorder events are raised. Build loads a 1000 by 500 parent with one child and adds the
 * component; Export then raises the two events from recorders made in that same scene, so Build
 * has to run first. The tests read the child's anchors, offsets and pivot afterwards, and one
 * counts the subscriptions to the preparing event.
 */
using System.Numerics;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Frame;

public class AnchorUITests
{
    readonly SceneFixture _fixture = new();
    RectTransform _parent = null!, _child = null!;
    AnchorUI _anchor = null!;

    void Build(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        _fixture.Load(scene =>
        {
            _parent = SceneFixture.Box(scene, "parent", null, 1000, 500);
            _child = new RectTransform();
            scene.CreateObject("child", _parent.SceneObject, _child);
            _child.AnchorMin = anchorMin;
            _child.AnchorMax = anchorMax;
            _child.OffsetMin = offsetMin;
            _child.OffsetMax = offsetMax;
            _anchor = _child.SceneObject.AddComponent<AnchorUI>();
        });
    }

    /// <summary>Two recorders of the scene raise the two events: they are the class's, whichever recorder raises them.</summary>
    void Export()
    {
        _fixture.Scene.CreateObject("recorder").AddComponent<Record>().PrepareUIElementsForMaximization();
        _fixture.Scene.CreateObject("another recorder").AddComponent<Record>().CleanupUIAfterParentMaximization();
    }

    [Fact]
    public void Pixel_offsets_become_anchors_that_follow_the_parent()
    {
        Build(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(300, 150));
        Export();

        // The offsets are divided by the parent's size: 100 / 1000 and 50 / 500 give 0.1, 300 /
        // 1000 and 150 / 500 give 0.3.
        Assert.Equal(new Vector2(0.1f, 0.1f), _child.AnchorMin);
        Assert.Equal(new Vector2(0.3f, 0.3f), _child.AnchorMax);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (_child.OffsetMin, _child.OffsetMax));
        Assert.Equal(new Vector2(0.5f, 0.5f), _child.Pivot);

        // Only the height doubles, so x stays at 100 to 300 while y goes from 50 to 150 up to 100
        // to 300.
        _parent.SizeDelta = new Vector2(1000, 1000);
        var area = _child.WorldRect;
        Assert.Equal((100f, 300f, 100f, 300f), (area.X, area.XMax, area.Y, area.YMax));
        // This is the child's centre in the 500-high parent, so it was logged before the parent
        // grew.
        Assert.Contains("Rect position: (200.00, 100.00, 0.00)", _fixture.Lines);
    }

    [Fact]
    public void Fraction_anchors_stay_and_only_the_pivot_moves_to_the_centre()
    {
        Build(new Vector2(0.2f, 0.4f), new Vector2(0.6f, 0.9f), Vector2.Zero, Vector2.Zero);
        _child.Pivot = Vector2.Zero;
        Export();

        Assert.Equal(new Vector2(0.2f, 0.4f), _child.AnchorMin);
        Assert.Equal(new Vector2(0.6f, 0.9f), _child.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), _child.Pivot);
    }

    [Fact]
    public void An_enable_disable_cycle_leaves_one_subscription_and_a_disabled_one_none()
    {
        Build(Vector2.Zero, Vector2.Zero, new Vector2(100, 50), new Vector2(300, 150));
        var before = Record.maximizingPrep.In(_fixture.Scene).Count;
        _anchor.Enabled = false;
        _anchor.Enabled = true;
        Assert.Equal(before, Record.maximizingPrep.In(_fixture.Scene).Count);

        _anchor.Enabled = false;
        Export();
        Assert.Equal(before - 1, Record.maximizingPrep.In(_fixture.Scene).Count);
        // The anchor is still zero, so neither event reached the disabled component.
        Assert.Equal(Vector2.Zero, _child.AnchorMin);
        _fixture.Engine.Shutdown();
    }
}

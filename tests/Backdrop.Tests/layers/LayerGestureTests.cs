/*
 * Drives the stage with a simulated mouse and checks how layers are moved, sized, snapped, reset
 * and deselected. Layer rectangles are in frame units while EditorPointer feeds screen positions,
 * so points go through Screen first. Each pointer call feeds one input snapshot and steps the
 * editor a frame, so the result of a gesture can be read straight after it. xUnit makes a new
 * instance for each test case, which gives each its own editor and pointer.
 */
using System.Numerics;
using Backdrop.App;
using Backdrop.Layers;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Layers;

[SideBySide]
public class LayerGestureTests : IDisposable
{
    readonly EditorHarness _editor = new();
    readonly EditorPointer _pointer;

    public LayerGestureTests()
    {
        _pointer = new EditorPointer(_editor);
        _editor.WaitUntilVideoReady();
    }

    public void Dispose() => _editor.Dispose();

    EditorParts Parts => _editor.Parts;
    FrameSpace Space => Parts.Stage.FrameSpace;
    Vector2 Frame => Space.Frame;
    /// <summary>
    /// Uses the stage's current mapping at the moment of the call, so a point has to be converted
    /// after any change of the frame.
    /// </summary>
    Vector2 Screen(Vector2 framePoint) => Space.ToScreen(framePoint);

    Layer AddSticker()
    {
        var layer = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]);
        // One frame passes before a test reads the new layer's rectangle or presses on it.
        _editor.Step();
        return layer;
    }

    /// <summary>
    /// Compares by distance, as points that go to the screen and back need not return exactly; the
    /// default allows three quarters of a frame unit.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float within = 0.75f) =>
        Assert.True(Vector2.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void A_layer_keeps_the_point_it_was_grabbed_at_under_the_pointer()
    {
        var layer = AddSticker();
        var start = layer.Rect;
        // A point near the Min corner rather than the centre, so a layer that jumped to centre
        // itself on the pointer would fail the test.
        var grab = start.Min + start.Size * 0.1f;

        _pointer.Press(Screen(grab));
        // The press alone must not move the layer; only the pointer's travel after it does.
        Assert.Equal(start, layer.Rect);
        Assert.True(Parts.Stage.Mover.Drag.isDragActive, "the canvas's drag component carries the grab point");
        _pointer.MoveTo(Screen(grab + new Vector2(150, 100)));
        _pointer.MoveTo(Screen(grab + new Vector2(300, 200)));
        _pointer.Release(Screen(grab + new Vector2(300, 200)));

        // The centre travels just as far as the pointer did, although it was never under it.
        Near(start.Center + new Vector2(300, 200), layer.Rect.Center);
        Assert.Equal(start.Size, layer.Rect.Size);
        Assert.False(Parts.Stage.Mover.Drag.isDragActive);
        Assert.Same(layer, Parts.Stage.Layers.Selected);
    }

    public static TheoryData<bool, bool, Vector2> Corners => new()
    {
        // picture or video, Shift held, how far the top-right handle is dragged (frame units)
        { false, false, new Vector2(100, -40) },
        { false, true, new Vector2(100, -40) },
        { true, false, new Vector2(-200, -50) },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_corner_handle_sizes_about_the_opposite_corner_keeping_the_shape_when_it_must(bool video, bool shift, Vector2 by)
    {
        var layer = video ? Parts.Stage.ForegroundLayer : AddSticker();
        var start = layer.Rect;
        // Selects the layer before its handle is used. The point is 0.3 of the height above the
        // centre, still inside, as the edge is at 0.5.
        _pointer.Click(Screen(start.Center + new Vector2(0, start.Height * 0.3f)));
        Assert.Same(layer, Parts.Stage.Layers.Selected);
        // Set after the click, so that Shift is held for the sizing drag alone.
        _pointer.Shift = shift;

        _pointer.Drag(Screen(start.Max), Screen(start.Max + by));

        var sized = layer.Rect;
        // Dragging the Max corner must leave the opposite one, Min, where it was.
        Near(start.Min, sized.Min);
        if (video || shift)
        {
            // The axis with the larger factor decides. A layer of 200 by 200 dragged by (100, -40)
            // has factors 1.5 and 0.8, so it becomes 300 by 300.
            var stretch = MathF.Max((start.Width + by.X) / start.Width, (start.Height + by.Y) / start.Height);
            Near(start.Size * stretch, sized.Size);
        }
        else Near(start.Max + by, sized.Max);
    }

    /// <summary>
    /// Offsets from the centre in screen pixels: 7 must still snap and 12 must not, on either side.
    /// </summary>
    public static TheoryData<float, bool> SnapDistances => new() { { 3, true }, { -7, true }, { 12, false }, { -20, false } };

    [Theory]
    [MemberData(nameof(SnapDistances))]
    public void A_moved_layer_snaps_to_the_frame_centre_within_a_few_pixels_and_shows_a_guide(float pixels, bool snaps)
    {
        var layer = AddSticker();
        var start = layer.Rect;
        // Turns screen pixels into frame units, so the offsets mean the same however large the
        // stage is shown.
        var units = Space.UnitsPerPixel;
        var target = new Vector2(Frame.X / 2 + pixels * units, Frame.Y / 2 + 150);

        _pointer.Press(Screen(start.Center));
        _pointer.MoveTo(Screen(start.Center + new Vector2(0, 150) + new Vector2(pixels * units * 0.5f, 0)));
        _pointer.MoveTo(Screen(target));
        // Guide and line are read while the button is held, because the release takes them away.
        var guide = Parts.Stage.Mover.Guides.X;
        var guideShown = Parts.Selection.GuideX.SceneObject.ActiveSelf;
        _pointer.Release(Screen(target));

        if (snaps)
        {
            // A snapped centre must be exact, whereas a free one below gets the pointer's usual
            // tolerance.
            Assert.Equal(Frame.X / 2, layer.Rect.Center.X, 0.01f);
            Assert.Equal(Frame.X / 2, guide!.Value, 0.01f);
            Assert.True(guideShown);
        }
        else
        {
            Assert.Equal(target.X, layer.Rect.Center.X, 0.75f);
            Assert.Null(guide);
        }
        Assert.False(Parts.Selection.GuideX.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_edge_snaps_to_the_frame_edge_and_a_layer_dragged_off_the_frame_keeps_a_piece_in_view()
    {
        var layer = AddSticker();
        var start = layer.Rect;
        var units = Space.UnitsPerPixel;

        // Moving left by start.X less five pixels would leave the edge five pixels inside the
        // frame; the snap takes it to 0.
        _pointer.Drag(Screen(start.Center), Screen(start.Center - new Vector2(start.X - 5 * units, 0)));
        Assert.Equal(0, layer.Rect.X, 0.01f);

        _pointer.Drag(Screen(layer.Rect.Center), Screen(layer.Rect.Center + new Vector2(Frame.X * 2, Frame.Y * 2)));
        var away = layer.Rect;
        // The pointer goes two frames too far, yet the layer's Min stops KeptInside short of the
        // far edges.
        Assert.Equal(Frame.X - LayerGeometry.KeptInside, away.X, 0.01f);
        Assert.Equal(Frame.Y - LayerGeometry.KeptInside, away.Y, 0.01f);
    }

    [Fact]
    public void The_wheel_sizes_about_the_centre_and_a_double_click_puts_the_layer_back()
    {
        var layer = AddSticker();
        var home = layer.Rect;
        _pointer.Drag(Screen(home.Center), Screen(home.Center + new Vector2(-400, 200)));
        // This drag starts where the last one ended. The sum of both, (-400, 170), shows that the
        // two presses were not taken for a double click, which would have sent the layer home.
        _pointer.Drag(Screen(layer.Rect.Center), Screen(layer.Rect.Center + new Vector2(0, -30)));
        var moved = layer.Rect;
        Near(home.Center + new Vector2(-400, 170), moved.Center);

        _pointer.Wheel(Screen(moved.Center), 2);
        Near(moved.Center, layer.Rect.Center);
        // Two notches at a factor of 1.1 each make 1.21.
        Near(moved.Size * 1.21f, layer.Rect.Size);

        _pointer.Click(Screen(layer.Rect.Center));
        _pointer.Click(Screen(layer.Rect.Center));
        Near(home.Center, layer.Rect.Center);
        Near(home.Size, layer.Rect.Size);

        // Sixty notches down would shrink the layer to about 1/300 of its size, so the lower limit
        // must hold it.
        _pointer.Wheel(Screen(home.Center), -60);
        Assert.Equal(Layer.Smallest, layer.Rect.Width, 0.01f);
    }

    [Fact]
    public void A_press_beside_every_layer_lets_go_of_the_selection()
    {
        var layer = AddSticker();
        // Shrinks the video to the middle third, which leaves a bare spot near the frame's corner
        // to press on.
        Parts.Stage.ForegroundLayer.Place(LayerGeometry.Around(Frame / 2, Frame / 3));
        _pointer.Click(Screen(layer.Rect.Center));
        Assert.Same(layer, Parts.Stage.Layers.Selected);
        Assert.True(Parts.Selection.Outline.SceneObject.ActiveSelf);

        _pointer.Click(Screen(new Vector2(Frame.X * 0.05f, Frame.Y * 0.95f)));
        _editor.Step();
        Assert.Null(Parts.Stage.Layers.Selected);
        Assert.False(Parts.Selection.Outline.SceneObject.ActiveSelf);
    }
}

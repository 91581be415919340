/*
 * Checks how a Canvas gets its scale and rectangle, and how RectTransformUtility turns screen
 * points into local ones and back. The scale is tested directly through ComputeScaleFactor; the
 * other tests build a UiScene of a given window size and compare world rectangles with values
 * worked out by hand. World and screen Y both grow upwards here.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The mix is geometric: 1024 × 640 over 1280 × 720 gives ratios 0.8 and 0.8889, and at match
    /// 0.5 the square root of their product, 0.8433. An empty window counts as one pixel each way,
    /// so the factor stays above zero: sqrt(1/1280 × 1/720) = 1/960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1024, 640, 0.5f, 0.843274f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.414214f)]
    [InlineData(0, 0, 0.5f, 1f / 960)]
    public void The_scale_factor_mixes_the_width_and_height_ratios(int width, int height, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(width, height), new Vector2(1280, 720), match), 4);

    [Theory]
    [InlineData(1024, 640)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void An_overlay_canvas_fills_the_window_and_keeps_corner_elements_in_their_corners(int width, int height)
    {
        var ui = new UiScene(width, height);
        var badge = ui.Scene.CreateUiObject("badge", ui.Canvas.SceneObject).GetRectTransform();
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(100, 50);

        var scale = ui.Canvas.ScaleFactor;
        Approx.Equal(new Rect(0, 0, width, height), ui.Canvas.RectTransform!.WorldRect);
        Approx.Equal(new Rect(width - 100 * scale, height - 50 * scale, 100 * scale, 50 * scale), badge.WorldRect);
    }

    [Fact]
    public void The_canvas_follows_a_resized_window_without_a_frame()
    {
        var ui = new UiScene(1280, 720);
        var bar = ui.Add("bar", new Rect(0, 0, 1, 1)).GetRectTransform();
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = Vector2.One;
        bar.OffsetMin = new Vector2(0, -60);
        bar.OffsetMax = Vector2.Zero;

        // No frame runs between the resize and the read, so reading WorldRect has to pick up the
        // new size itself. The 60-unit bar becomes 90 pixels at scale 1.5.
        ui.Engine.Screen.Width = 1920;
        ui.Engine.Screen.Height = 1080;

        Approx.Equal(new Rect(0, 1080 - 90, 1920, 90), bar.WorldRect);
    }

    [Fact]
    public void A_camera_canvas_fills_its_cameras_view_and_screen_points_reach_its_plane()
    {
        var ui = new UiScene(1280, 720);
        var camera = ui.Scene.CreateObject("camera").AddComponent(new Camera { OrthographicSize = 5 });
        camera.Transform.Position = new Vector3(2, 1, -10);
        camera.ScreenRect = new Rect(100, 100, 640, 360);
        var canvas = ui.Scene.CreateUiObject("video canvas").AddComponent(new Canvas { RenderMode = CanvasRenderMode.Camera, WorldCamera = camera, PlaneDistance = 10 });

        var world = canvas.RectTransform!.WorldRect;
        // Half the height is the orthographic size 5 and half the width 5 × 16/9, both around the
        // camera's (2, 1), so the bottom edge is at 1 - 5 = -4. The plane lies at Z -10 + 10 = 0.
        Approx.Equal(new Rect(2 - 16f / 9 * 5, -4, 2 * 16f / 9 * 5, 10), world);
        Assert.Equal(0, canvas.RectTransform.Position.Z, 4);

        var hit = RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(100 + 480, 100 + 90), camera, out var local);
        Assert.True(hit);
        // Three quarters across and a quarter up a 1280 × 720 layout centred on its pivot.
        Approx.Equal(new Vector2(320, -180), local);
        Approx.Equal(new Vector2(580, 190), RectTransformUtility.WorldToScreenPoint(camera, canvas.RectTransform.TransformPoint(new Vector3(local, 0))));
    }

    [Fact]
    public void Overlay_points_convert_straight_from_screen_pixels()
    {
        var ui = new UiScene(1920, 1080);
        var panel = ui.Add("panel", new Rect(100, 100, 200, 100)).GetRectTransform();

        // At scale 1.5 the panel covers pixels 150 to 450 across and 150 to 300 up, so (300, 225)
        // is its centre, X 160 is inside and X 140 just outside.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, new Vector2(300, 225), null, out var local));
        Approx.Equal(new Vector2(0, 0), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(160, 160), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(140, 160), null));
    }
}

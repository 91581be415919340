/*
 * Checks a camera in three roles: converting between screen and world points, drawing sprites and
 * canvases into a target, and passing clicks on to a canvas shown through a CameraView. The tests
 * without a view set ScreenRect by hand through VideoCamera and record paint calls instead of
 * opening a window. The click test lays out a whole UI, lets a frame run, and then clicks at
 * screen pixels.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.UI;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>A camera at (1, 2) showing 10 world units of height, its image on the screen at (100, 50) sized 400 × 200.</summary>
    static Camera VideoCamera(UiScene ui)
    {
        // OrthographicSize is half the visible height, so 5 shows 10 units. Over the 200 pixel
        // image that makes 20 pixels a unit, and 400 pixels show 20 units of width.
        var camera = ui.Scene.CreateObject("video camera").AddComponent(new Camera { OrthographicSize = 5 });
        camera.Transform.Position = new Vector3(1, 2, -10);
        camera.ScreenRect = new Rect(100, 50, 400, 200);
        return camera;
    }

    [Theory]
    [InlineData(300, 150, 10, 1, 2, 0)]
    [InlineData(100, 50, 10, -9, -3, 0)]
    [InlineData(500, 250, 10, 11, 7, 0)]
    [InlineData(400, 100, 4, 6, -0.5f, -6)]
    [InlineData(0, 0, 0, -14, -5.5f, -10)]
    public void Screen_points_turn_into_world_points_through_where_the_image_is_shown(float sx, float sy, float distance, float wx, float wy, float wz)
    {
        var camera = VideoCamera(new UiScene());

        // For (400, 100, 4): the image's centre is (300, 150), so the point lies 100 pixels right
        // and 50 below it, which is +5 and -2.5 units from (1, 2). The distance counts from the
        // camera's z of -10, giving (6, -0.5, -6). The last case lies outside the image and is
        // still converted, not clamped.
        var world = camera.ScreenToWorldPoint(new Vector3(sx, sy, distance));

        Approx.Equal(new Vector3(wx, wy, wz), world);
        // The way back must restore the distance too, not just the pixel position.
        Approx.Equal(new Vector3(sx, sy, distance), camera.WorldToScreenPoint(world));
    }

    [Fact]
    public void World_sprites_are_drawn_by_sorting_order_then_far_to_near_at_their_world_size()
    {
        var ui = new UiScene();
        var camera = VideoCamera(ui);
        var target = new RenderTarget(400, 200) { Name = "frame" };
        Texture Named(string name) => new(1, 1) { Name = name };
        // Added first but expected last: a higher SortingOrder outranks both the order of adding
        // and the depth. The other two share the default order, so the one at z 5, farther from
        // the camera at -10, comes before the one at z 1.
        Add(ui.Scene, "front", new Vector3(1, 2, 0), new SpriteRenderer { Texture = Named("front"), SortingOrder = 1 });
        Add(ui.Scene, "far", new Vector3(0, 0, 5), new SpriteRenderer { Texture = Named("far") });
        Add(ui.Scene, "near", new Vector3(0, 0, 1), new SpriteRenderer { Texture = Named("near"), Size = new Vector2(2, 1) });
        var painter = new RecordingPainter();

        camera.Render(painter, target);

        Assert.Equal(["begin frame", "clear", "texture far", "texture near", "texture front", "end frame"], painter.Calls);
        // 20 pixels per world unit; the camera's centre (1, 2) is the target's centre (200, 100).
        Approx.Equal(new Rect(190, 90, 20, 20), painter.Textures[2].Box);
        // The sprite stands 1 unit left of the camera's centre and 2 below it, so its centre falls
        // on (180, 60). Its 2 × 1 units become 40 × 20 pixels around that point.
        Approx.Equal(new Rect(160, 50, 40, 20), painter.Textures[1].Box);
    }

    static void Add(Scene scene, string name, Vector3 position, Component component)
    {
        var node = scene.CreateObject(name);
        node.Transform.Position = position;
        node.AddComponent(component);
    }

    [Fact]
    public void Rendering_into_a_frame_size_target_lays_the_camera_canvas_out_at_that_size()
    {
        var ui = new UiScene();
        var camera = VideoCamera(ui);
        var canvas = ui.Scene.CreateUiObject("composition").AddComponent(new Canvas { RenderMode = CanvasRenderMode.Camera, WorldCamera = camera });
        var background = ui.Scene.CreateUiObject("background", canvas.SceneObject).GetRectTransform();
        // Anchors in opposite corners with no size delta stretch the background over the whole
        // canvas, so the box it is painted in reveals the size the canvas was laid out at.
        background.AnchorMin = Vector2.Zero;
        background.AnchorMax = Vector2.One;
        background.SizeDelta = Vector2.Zero;
        background.SceneObject.AddComponent(new TextureView { Texture = new Texture(1, 1) { Name = "background" } });
        var painter = new RecordingPainter();

        camera.Render(painter, new RenderTarget(1920, 1080) { Name = "export" });

        Approx.Equal(new Rect(0, 0, 1920, 1080), painter.Textures.Single().Box);
        // The export size holds for that one render only; afterwards the camera again reports the
        // size of its ScreenRect.
        Approx.Equal(new Vector2(400, 200), camera.PixelSize);
    }

    [Fact]
    public void A_button_on_a_camera_canvas_takes_clicks_where_a_camera_view_shows_it()
    {
        var ui = new UiScene(1920, 1080);
        var camera = ui.Scene.CreateObject("video camera").AddComponent(new Camera());
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Layout units are 1.5 pixels here: the view starts at (600 + 40, 300 + 60) units, which
        // is pixel (960, 540).
        var panel = ui.Add("video panel", new Rect(600, 300, 700, 420));
        panel.AddComponent(new SpriteView());
        ui.Add("video", new Rect(40, 60, 640, 360), panel).AddComponent(new CameraView { Camera = camera });
        var badge = ui.Add("badge over the video", new Rect(660, 366, 20, 20)).AddComponent(new SpriteView());
        var canvas = ui.Scene.CreateUiObject("video canvas").AddComponent(new Canvas { RenderMode = CanvasRenderMode.Camera, WorldCamera = camera });
        var sticker = ui.Add("sticker", new Rect(0, 0, 128, 72), canvas.SceneObject);
        sticker.AddComponent(new SpriteView());
        var clicks = 0;
        sticker.AddComponent(new Button()).OnClick.AddListener(() => clicks++);
        // The clicks need a finished layout. No line here assigns ScreenRect, so the value
        // asserted below comes from showing the camera in the view.
        ui.Frame();

        // The view covers screen pixels 960–1920 × 540–1080 on top of a panel; the sticker is the bottom-left tenth
        // of the camera's view, partly under a badge drawn after the view.
        ui.Click(970, 545);
        // Of the first four clicks only the one before this counts. This one is in the view but
        // right of the sticker, which ends at pixel 1056; the next is on the panel left of the
        // view; the fourth hits the badge, which covers pixels 990–1020 × 549–579.
        ui.Click(1100, 560);
        ui.Click(900, 560);
        ui.Click(1005, 565);
        // With the badge no longer a raycast target, the same point reaches the sticker below it,
        // which makes the second counted click.
        badge.RaycastTarget = false;
        ui.Click(1005, 565);

        Assert.Equal(new Rect(960, 540, 960, 540), camera.ScreenRect);
        Assert.Equal(2, clicks);
    }
}

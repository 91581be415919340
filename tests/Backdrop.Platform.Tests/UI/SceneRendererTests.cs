/*
 * Checks what SceneRenderer.Draw paints and in which order, by giving it a RecordingPainter and
 * comparing the recorded calls. Each test builds a UiScene with named textures, draws it and reads
 * the names back. The tests cover cameras and canvases, clipping by a mask, and a graphic that
 * throws while it is drawn.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class SceneRendererTests
{
    /// <summary>
    /// The name is what RecordingPainter writes into its calls, so it has to be unique within a
    /// test.
    /// </summary>
    static Texture Named(string name) => new(2, 2) { Name = name };

    [Fact]
    public void Cameras_render_into_their_targets_first_then_overlay_canvases_draw_by_sort_order_and_hierarchy()
    {
        var ui = new UiScene();
        // Created before the views on the default canvas but drawn after them, so the sort order
        // and not the creation order has to decide.
        var top = ui.Scene.CreateUiObject("top").AddComponent(new Canvas { SortOrder = 1 });
        ui.Add("badge", new Rect(0, 0, 10, 10), top.SceneObject).AddComponent(new TextureView { Texture = Named("badge") });
        ui.Add("background", new Rect(0, 0, 1280, 720)).AddComponent(new TextureView { Texture = Named("background") });
        var hidden = ui.Add("hidden", new Rect(0, 0, 10, 10));
        hidden.AddComponent(new TextureView { Texture = Named("hidden") });
        // An inactive object is not drawn, while a disabled view, as in the next block, hides only
        // itself and its child is still drawn.
        hidden.SetActive(false);
        var off = ui.Add("switched off", new Rect(0, 0, 10, 10));
        off.AddComponent(new TextureView { Texture = Named("off"), Enabled = false });
        ui.Add("inside off", new Rect(0, 0, 10, 10), off).AddComponent(new TextureView { Texture = Named("inside off") });

        var camera = ui.Scene.CreateObject("video camera").AddComponent(new Camera());
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The camera has no target of its own; the view supplies one of its own size, 640 × 360,
        // which the camera canvas is then laid out for.
        ui.Add("video panel", new Rect(0, 0, 640, 360)).AddComponent(new CameraView { Camera = camera });
        var video = ui.Scene.CreateUiObject("video canvas").AddComponent(new Canvas { RenderMode = CanvasRenderMode.Camera, WorldCamera = camera });
        var left = ui.Scene.CreateUiObject("foreground", video.SceneObject).GetRectTransform();
        left.AnchorMin = Vector2.Zero;
        // Anchored to the left half, so in the 640 × 360 target the texture covers 320 × 360.
        left.AnchorMax = new Vector2(0.5f, 1);
        left.SizeDelta = Vector2.Zero;
        left.SceneObject.AddComponent(new TextureView { Texture = Named("foreground") });
        ui.Frame();
        var painter = new RecordingPainter();

        SceneRenderer.Draw(ui.Engine, painter);

        Assert.Equal(["begin video camera view", "clear", "texture foreground", "end video camera view", "clear",
            "texture background", "texture inside off", "texture video camera view", "texture badge"], painter.Calls);
        Approx.Equal(new Rect(0, 0, 320, 360), painter.Textures[0].Box);
        Assert.Equal((640, 360), (camera.TargetTexture!.Width, camera.TargetTexture.Height));
        // The camera's picture is second to last, just before the badge on the upper canvas.
        Approx.Equal(new Rect(0, 0, 640, 360), painter.Textures[^2].Box);
    }

    [Fact]
    public void A_mask_clips_its_descendants_and_skips_those_wholly_outside()
    {
        var ui = new UiScene();
        var window = ui.Add("window", new Rect(100, 100, 200, 100));
        window.AddComponent<RectMask>();
        ui.Add("inside", new Rect(10, 10, 20, 20), window).AddComponent(new TextureView { Texture = Named("inside") });
        // Measured from the masked window's lower left corner, this spans Y -400 to -380 in the
        // scene, while the mask covers 100 to 200. It is left out of the calls altogether, not
        // merely clipped.
        ui.Add("below", new Rect(10, -500, 20, 20), window).AddComponent(new TextureView { Texture = Named("below") });
        ui.Add("after", new Rect(0, 0, 5, 5)).AddComponent(new TextureView { Texture = Named("after") });
        var painter = new RecordingPainter();

        SceneRenderer.Draw(ui.Engine, painter);

        Assert.Equal(["clear", $"clip {new Rect(100, 100, 200, 100)}", "texture inside", "unclip", "texture after"], painter.Calls);
    }

    [Fact]
    public void A_graphic_that_fails_to_draw_is_logged_once_and_the_rest_of_the_frame_is_drawn()
    {
        var ui = new UiScene();
        // Lets the fault reach the log; with rethrowing on, the exception could end the test.
        ui.Engine.RethrowFaults = false;
        ui.Add("broken", new Rect(0, 0, 10, 10)).AddComponent(new Broken());
        ui.Add("fine", new Rect(0, 0, 10, 10)).AddComponent(new TextureView { Texture = Named("fine") });
        var painter = new RecordingPainter();

        SceneRenderer.Draw(ui.Engine, painter);
        // The second draw fails in the same way, which shows that the fault is logged only once
        // while the view after it is drawn in both frames.
        SceneRenderer.Draw(ui.Engine, painter);

        Assert.Equal(2, painter.Calls.Count(call => call == "texture fine"));
        Assert.Single(ui.Log, line => line.Contains("failed to draw"));
    }

    sealed class Broken : Graphic
    {
        protected override void OnDraw(Painter painter, Rect rect) => throw new InvalidOperationException("no font");
    }
}

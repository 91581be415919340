/*
 * Renders a camera canvas into a 1920 × 1080 texture and reads pixels back to check which shape
 * the canvas was laid out for. The scene is built, run for a frame and rendered by hand inside one
 * window.Run call, which returns the frame's bytes for the check outside it.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

[Collection(WindowCollection.Name)]
public class CameraCanvasPixelTests(WindowFixture window)
{
    [Fact]
    public void A_camera_canvas_is_laid_out_for_the_image_rendered_so_a_fitted_picture_fills_a_frame_of_its_shape()
    {
        // The window shows the camera in a view of another shape than the 16:9 frame an export renders. Laid out
        // for the view, the 16:9 picture would leave strips of the camera's red at the frame's sides.
        var engine = window.NewEngine(SceneRenderer.Draw, 640, 360);
        var frame = new RenderTarget(1920, 1080);
        var pixels = window.Run(() =>
        {
            Camera camera = null!;
            engine.LoadScene("camera canvas", scene =>
            {
                camera = scene.CreateObject("camera").AddComponent(new Camera { OrthographicSize = 540, BackgroundColor = new Color(1, 0, 0) });
                // 720 / 396 is about 1.818 and the frame's 1920 / 1080 about 1.778, so a layout
                // kept from this target does not match the frame.
                camera.TargetTexture = new RenderTarget(720, 396);
                var canvas = scene.CreateUiObject("canvas").AddComponent(new Canvas
                {
                    RenderMode = CanvasRenderMode.Camera, WorldCamera = camera, ReferenceSize = new Vector2(1920, 1080), MatchWidthOrHeight = 0.5f,
                });
                var picture = scene.CreateUiObject("picture", canvas.SceneObject);
                picture.AddComponent(new TextureView { Texture = Texture.FromPixels(2, 2, Enumerable.Repeat(new byte[] { 0, 0, 255, 255 }, 4).SelectMany(p => p).ToArray()) });
                picture.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 16 / 9f });
            });
            window.Host.RunFrame(1 / 30f);
            camera.Render(window.Host.Services.Graphics!.Painter, frame);
            return Graphics.ReadPixels(window.Host.Services.Graphics, frame);
        });

        // The two outermost columns on each side are where the red background would show first.
        foreach (var x in new[] { 0, 1, 1918, 1919 })
        {
            // Row 540 is halfway down the frame; four bytes per pixel make red the byte at this
            // index and blue the one two further on.
            var at = (540 * 1920 + x) * 4;
            Assert.True(pixels[at] < 30 && pixels[at + 2] > 220, $"column {x} of the frame shows ({pixels[at]}, {pixels[at + 1]}, {pixels[at + 2]}), not the picture");
        }
    }
}

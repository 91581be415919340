/*
 * Draws a red camera texture through the background-removal material over a blue clear, with a
 * mask rendered from a hand-made matte. The compute kernel has to be registered on the engine
 * before the matte is rendered, and the mask has to be filled before the frame is drawn and read
 * back. Three screen points then tell kept camera from backdrop.
 */
using Backdrop.Matting;
using Backdrop.Platform.Rendering;
using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Tests.Matting;

/// <summary>The matte's whole road on the GPU: kernel, copy into the mask target, masking shader on screen.</summary>
[Collection(WindowCollection.Name)]
public class BackgroundRemovalWindowTests(WindowFixture window)
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    [Fact]
    public void The_camera_shows_where_the_matte_is_foreground_and_the_backdrop_where_it_is_not()
    {
        var camera = Texture.FromPixels(4, 4, Enumerable.Range(0, 16).SelectMany(_ => new byte[] { 255, 0, 0, 255 }).ToArray());
        // Four times the matte's 16×12 in both directions, so the copy into the mask has to scale.
        var mask = new RenderTarget(64, 48);
        // Foreground in the top half and in the left half of the bottom half.
        var data = new float[16 * 12];
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 16; x++)
                data[y * 16 + x] = y < 6 || x < 8 ? 1 : 0;
        var material = new Material(new ShaderLibrary().Find("Custom/BackgroundRemoval"));
        material.SetTexture("_MainTex", camera);
        material.SetTexture("_BackgroundMask", mask);
        var engine = window.NewEngine((_, painter) =>
        {
            painter.Clear(Blue);
            painter.DrawTexture(camera, new Rect(0, 0, 320, 240), Rect.Unit, Color.White, material);
        });
        RobustVideoMattingRenderer.Register(engine.ComputeShaders);
        window.Run(() => new Matte(16, 12, data).Render(mask, engine));

        var screen = window.RunFrameAndRead(engine);

        // Screen y grows upwards here, while matte row 0 is the top: (240, 60) falls in matte
        // column 12 of the lower half, where the value is 0 and the blue clear shows.
        ColorAssert.Near(Red, screen.At(160, 180));
        ColorAssert.Near(Red, screen.At(80, 60));
        ColorAssert.Near(Blue, screen.At(240, 60));
    }
}

/*
 * Draws a texture view through a custom fragment shader and checks the blended colour in the
 * middle of the window. The shader is written to a temporary folder, found through a ShaderLibrary
 * and given its uniform by a Material. A blue view lies below a red one that uses the material, so
 * one pixel shows the shader, its value and the blending together.
 */
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

[Collection(WindowCollection.Name)]
public class MaterialPixelTests(WindowFixture window)
{
    /// <summary>Swaps red into green and scales by a named colour, so both the shader and its value show in the result.</summary>
    const string SwapShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 gain;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.g, texel.r, texel.b, texel.a) * gain;
        }
        """;

    [Fact]
    public void A_texture_view_drawn_through_a_material_blends_its_shader_output_over_the_view_below()
    {
        var folder = Directory.CreateTempSubdirectory("backdrop-shaders").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "Test"));
        // The path under the library's folder, without its .frag ending, is the name that Find is
        // given.
        File.WriteAllText(Path.Combine(folder, "Test", "Swap.frag"), SwapShader);
        var material = new Material(new ShaderLibrary(folder).Find("Test/Swap"));
        // Only alpha differs from one, so the gain leaves the swapped colour alone and makes the
        // view half transparent.
        material.SetColor("gain", new Color(1, 1, 1, 0.5f));
        var engine = window.NewEngine(SceneRenderer.Draw, 320, 180);
        var screen = window.Run(() =>
        {
            engine.LoadScene("material", scene =>
            {
                var root = scene.CreateUiObject("root");
                root.AddComponent(new Canvas { ReferenceSize = new System.Numerics.Vector2(320, 180) });
                Fill(scene.CreateUiObject("below", root).AddComponent(new TextureView { Texture = Solid(0, 0, 255) }));
                Fill(scene.CreateUiObject("above", root).AddComponent(new TextureView { Texture = Solid(255, 0, 0), Material = material }));
            });
            return window.FrameAndRead(engine);
        });

        var middle = ((screen.Height / 2) * screen.Width + screen.Width / 2) * 4;
        // The shader turns red (255, 0, 0) into green at alpha 0.5. Over blue that gives 0 red,
        // 127.5 green and 255 × 0.5 = 127.5 blue; the ranges leave room for rounding.
        Assert.InRange(screen.Pixels[middle], 0, 12);
        Assert.InRange(screen.Pixels[middle + 1], 116, 140);
        Assert.InRange(screen.Pixels[middle + 2], 116, 140);
    }

    /// <summary>
    /// Repeats one opaque RGBA pixel four times to fill a 2 × 2 texture.
    /// </summary>
    static Texture Solid(byte r, byte g, byte b) => Texture.FromPixels(2, 2, Enumerable.Repeat(new[] { r, g, b, (byte)255 }, 4).SelectMany(p => p).ToArray());

    static void Fill(Graphic graphic)
    {
        var rect = graphic.RectTransform!;
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero);
    }
}

using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class ShaderPixelTests(WindowFixture window)
{
    /// <summary>Shows a second texture where the drawn one is red, and paints blue instead when built with TINT.</summary>
    const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D overlay;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
        #ifdef TINT
            finalColor = vec4(0.0, 0.0, 1.0, 1.0);
        #else
            finalColor = texel.r > 0.5 ? texture(overlay, fragTexCoord) : texel;
        #endif
        }
        """;

    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Grey = new(0.5f, 0.5f, 0.5f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_texture_reaches_the_shader_whatever_was_drawn_before_and_follows_new_pixels(bool plainFirst)
    {
        WithShader(shader =>
        {
            // A texture of its own, never bound before, so no binding left over from another test can stand in for it.
            var overlay = Texture.FromPixels(2, 2, Pixels(Green));
            var material = new Material(shader);
            material.SetTexture("overlay", overlay);
            ColorAssert.Near(Green, Draw(material, plainFirst).At(120, 20), 0.05f);

            // Pixels that change between frames are uploaded as the material is bound, the way a per-frame map is.
            for (var frame = 0; frame < 3; frame++)
            {
                var colour = frame % 2 == 0 ? Blue : Green;
                overlay.SetPixels(Pixels(colour));
                ColorAssert.Near(colour, Draw(material, plainFirst).At(120, 20), 0.05f);
            }
        });
    }

    [Fact]
    public void A_variant_built_with_a_define_runs_the_code_it_switches_on_and_the_plain_shader_does_not()
    {
        WithShader(shader =>
        {
            var tinted = shader.WithDefine("TINT");
            Assert.Same(tinted, shader.WithDefine("TINT"));
            Assert.Throws<ArgumentException>(() => shader.WithDefine("TINT 1"));

            var material = new Material(tinted);
            material.SetTexture("overlay", Solid(Green));
            ColorAssert.Near(Blue, Draw(material).At(120, 20), 0.05f);

            material.Shader = shader;
            ColorAssert.Near(Green, Draw(material).At(120, 20), 0.05f);
        });
    }

    /// <summary>A red square drawn through the material, after a grey one drawn plainly or as the frame's first draw.</summary>
    Screenshot Draw(Material material, bool plainFirst = true) => window.RunFrameAndRead(window.NewEngine((_, painter) =>
    {
        painter.Clear(Color.Black);
        if (plainFirst) painter.DrawTexture(Solid(Grey), new Rect(0, 0, 100, 100), Rect.Unit, Color.White);
        painter.DrawTexture(Solid(Red), new Rect(100, 0, 100, 100), Rect.Unit, Color.White, material);
    }, 320, 180));

    void WithShader(Action<Shader> test)
    {
        var folder = Directory.CreateTempSubdirectory("backdrop-shaders").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "Test"));
        File.WriteAllText(Path.Combine(folder, "Test", "Overlay.frag"), Source);
        test(new ShaderLibrary(folder).Find("Test/Overlay")!);
    }

    static readonly Dictionary<Color, Texture> Solids = new();

    /// <summary>One texture per colour for the whole run, so no texture is released from a thread other than the window's.</summary>
    static Texture Solid(Color colour)
    {
        lock (Solids)
        {
            if (Solids.TryGetValue(colour, out var known)) return known;
            return Solids[colour] = Texture.FromPixels(2, 2, Pixels(colour));
        }
    }

    static byte[] Pixels(Color colour)
    {
        byte[] pixel = [(byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), 255];
        return [.. pixel, .. pixel, .. pixel, .. pixel];
    }
}

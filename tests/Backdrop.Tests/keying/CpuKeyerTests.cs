using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

/// <summary>The CPU keyer's picture against the shader's drawn under Xvfb, on the same frames with the same screen map and controls.</summary>
[Collection(WindowCollection.Name)]
public class CpuKeyerTests(WindowFixture window)
{
    /// <summary>The shader draws over black, which leaves its premultiplied colour; the CPU keyer's must match it.</summary>
    [Theory]
    [InlineData(SceneBackdrop.PureGreen, 0f)]
    [InlineData(SceneBackdrop.StudioGreen, 0f)]
    [InlineData(SceneBackdrop.UnevenGreen, 0f)]
    [InlineData(SceneBackdrop.BlueScreen, 0f)]
    [InlineData(SceneBackdrop.UnevenGreen, 2f)]
    public void The_cpu_keyer_keys_as_the_shader_does(SceneBackdrop backdrop, float shrink)
    {
        const int width = 160, height = 90;
        var frame = GreenScreenScene.Render(backdrop, width, height, 2);
        KeysAlike(frame.Camera, width, height, KeyParameters.Default with { KeyColor = Estimate(frame), Shrink = shrink });
    }

    /// <summary>A white shirt under a veil of studio green beside a yellow one: the veil read off the frame comes off both alike.</summary>
    [Fact]
    public void The_cpu_keyer_takes_the_veil_off_as_the_shader_does()
    {
        var camera = SubjectVeilTests.Frame(SubjectVeilTests.Studio, 0.06f, neutralShirt: true);
        var studio = SubjectVeilTests.Studio;
        KeysAlike(camera, SubjectVeilTests.Width, SubjectVeilTests.Height, KeyParameters.Default with { KeyColor = new Color(studio.X, studio.Y, studio.Z) },
            key => Assert.True(key.Veil > 0.04f, $"veil {key.Veil:0.000}"));
    }

    void KeysAlike(byte[] camera, int width, int height, KeyParameters parameters, Action<KeyUniforms>? check = null)
    {
        var texture = Texture.FromPixels(width, height, camera);
        var keyer = new Keyer(new ShaderLibrary(), parameters);
        keyer.Follow(texture);
        var engine = window.NewEngine((_, painter) =>
        {
            painter.Clear(Color.Black);
            painter.DrawTexture(texture, new Rect(0, 0, width, height), Rect.Unit, Color.White, keyer.Material);
        }, width, height);
        var shader = window.RunFrameAndRead(engine);
        var cpu = new byte[width * height * 4];
        CpuKeyer.Key(camera, width, height, keyer.ScreenCells, keyer.Key, cpu);
        check?.Invoke(keyer.Key);
        window.Run(keyer.Dispose);

        double total = 0;
        var worst = 0;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var drawn = shader.At(x, height - 1 - y);
            var i = (y * width + x) * 4;
            foreach (var (ours, theirs) in new[] { (cpu[i], drawn.R), (cpu[i + 1], drawn.G), (cpu[i + 2], drawn.B) })
            {
                var difference = Math.Abs(ours - (int)MathF.Round(theirs * 255));
                (total, worst) = (total + difference, Math.Max(worst, difference));
            }
        }
        var mean = total / (width * height * 3);
        Assert.True(mean < 0.5, $"mean difference {mean:0.000} levels, worst {worst}");
    }

    static Color Estimate(SceneFrame frame) => CpuKeyerKernelTests.Estimate(frame);
}

using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The CPU keyer: its vector kernel against the scalar reference byte for byte, on odd sizes whose last block is
/// half empty and whose width leaves a tail the vector loop does not fill; and the keyed picture against the
/// shader's drawn under Xvfb, on the same frames with the same screen map.
/// </summary>
[Collection(EditorCollection.Name)]
public class CpuKeyerTests(WindowFixture window)
{
    public static TheoryData<SceneBackdrop, int, int, float, bool> Cases => new()
    {
        { SceneBackdrop.UnevenGreen, 37, 23, 0, false },
        { SceneBackdrop.StudioGreen, 64, 16, 0, false },
        { SceneBackdrop.PureGreen, 17, 9, 2, false },
        { SceneBackdrop.BlueScreen, 45, 31, 0, false },
        { SceneBackdrop.UnevenGreen, 33, 20, 1.5f, false },
        { SceneBackdrop.StudioGreen, 21, 13, 0, true },
        { SceneBackdrop.UnevenGreen, 1, 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_vector_kernel_gives_the_scalar_references_bytes(SceneBackdrop backdrop, int width, int height, float shrink, bool showMatte)
    {
        var frame = GreenScreenScene.Render(backdrop, width, height, 3);
        var key = KeyUniforms.From(KeyParameters.Default with { KeyColor = Estimate(frame), Shrink = shrink, ShowMatte = showMatte });
        var map = MapOf(frame);
        var (vector, scalar) = (new byte[width * height * 4], new byte[width * height * 4]);
        CpuKeyer.Key(frame.Camera, width, height, map, key, vector, vector: true);
        CpuKeyer.Key(frame.Camera, width, height, map, key, scalar, vector: false);

        Assert.Equal(scalar, vector);
        Assert.Contains(scalar, value => value is > 0 and < 255);
    }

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
        var parameters = KeyParameters.Default with { KeyColor = Estimate(frame), Shrink = shrink };
        var texture = Texture.FromPixels(width, height, frame.Camera);
        var keyer = new Keyer(parameters);
        keyer.Follow(texture);
        var engine = window.NewEngine((_, painter) =>
        {
            painter.Clear(Color.Black);
            painter.DrawTexture(texture, new Rect(0, 0, width, height), Rect.Unit, Color.White, keyer.Material);
        }, width, height);
        var shader = window.RunFrameAndRead(engine);
        var cpu = new byte[width * height * 4];
        CpuKeyer.Key(frame.Camera, width, height, keyer.ScreenCells, KeyUniforms.From(parameters), cpu);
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

    static Color Estimate(SceneFrame frame)
    {
        var estimate = new BackdropEstimate();
        estimate.Add(frame.Camera, frame.Width, frame.Height);
        return estimate.Result()?.Color ?? KeyParameters.ChromaGreen;
    }

    static ScreenCells MapOf(SceneFrame frame)
    {
        var (columns, rows) = BackdropMap.CellsFor(frame.Width, frame.Height);
        var cells = new byte[columns * rows * 4];
        BackdropMap.Build(frame.Camera, frame.Width, frame.Height, Estimate(frame), columns, rows, cells);
        return new ScreenCells(cells, columns, rows);
    }
}

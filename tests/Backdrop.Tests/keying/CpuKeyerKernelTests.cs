using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The CPU keyer's vector kernel against its scalar reference byte for byte, on odd sizes whose last block is half
/// empty and whose width leaves a tail the vector loop does not fill, with the shrink, the matte view and a blue screen.
/// </summary>
public class CpuKeyerKernelTests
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

    internal static Color Estimate(SceneFrame frame)
    {
        var estimate = new BackdropEstimate();
        estimate.Add(frame.Camera, frame.Width, frame.Height);
        return estimate.Result()?.Color ?? KeyParameters.ChromaGreen;
    }

    internal static ScreenCells MapOf(SceneFrame frame)
    {
        var (columns, rows) = BackdropMap.CellsFor(frame.Width, frame.Height);
        var cells = new byte[columns * rows * 4];
        BackdropMap.Build(frame.Camera, frame.Width, frame.Height, Estimate(frame), columns, rows, cells);
        return new ScreenCells(cells, columns, rows);
    }
}

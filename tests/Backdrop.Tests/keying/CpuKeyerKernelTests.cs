using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The CPU keyer's vector kernel against its scalar reference byte for byte, on odd sizes whose last block is half
/// empty and whose width leaves a tail the vector loop does not fill, with the shrink, the matte view and a blue screen.
/// The vector path leaves out what it can show a tile's result to be (plain screen keys to nothing), which the scalar
/// one never does: the larger frames put screen both plain and noisy, lit unevenly, beside soft edges and strands,
/// and the stronger keys make most of a noisy screen plain enough to be left out, right up to the subject.
/// </summary>
public class CpuKeyerKernelTests
{
    const float Usual = 0.5f;

    public static TheoryData<SceneBackdrop, int, int, float, float, bool> Cases => new()
    {
        { SceneBackdrop.UnevenGreen, 37, 23, Usual, 0, false },
        { SceneBackdrop.StudioGreen, 64, 16, Usual, 0, false },
        { SceneBackdrop.PureGreen, 17, 9, Usual, 2, false },
        { SceneBackdrop.BlueScreen, 45, 31, Usual, 0, false },
        { SceneBackdrop.UnevenGreen, 33, 20, Usual, 1.5f, false },
        { SceneBackdrop.StudioGreen, 21, 13, Usual, 0, true },
        { SceneBackdrop.UnevenGreen, 1, 1, Usual, 0, false },
        { SceneBackdrop.UnevenGreen, 161, 91, 1, 0, false },
        { SceneBackdrop.UnevenGreen, 128, 72, 0.8f, 2, false },
        { SceneBackdrop.StudioGreen, 143, 81, Usual, 0, false },
        { SceneBackdrop.StudioGreen, 112, 63, 0.9f, 0, true },
        { SceneBackdrop.PureGreen, 96, 54, 0.2f, 1, false },
        { SceneBackdrop.BlueScreen, 120, 67, 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_vector_kernel_gives_the_scalar_references_bytes(SceneBackdrop backdrop, int width, int height, float strength, float shrink, bool showMatte)
    {
        var frame = GreenScreenScene.Render(backdrop, width, height, 3);
        var key = KeyUniforms.From(KeyParameters.Default with { KeyColor = Estimate(frame), Strength = strength, Shrink = shrink, ShowMatte = showMatte });
        KeysAlike(frame.Camera, width, height, MapOf(frame), key);
    }

    /// <summary>
    /// A screen drifting steadily away from the key colour across the frame, with a little noise, keyed against the
    /// key colour alone: along each row its alpha rises from 0 wherever the strength puts the ramp's start, so the
    /// tiles around that point are nearly, or only just not, plain screen.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void The_vector_kernel_keys_a_drifting_screen_as_the_reference_does(float strength)
    {
        const int width = 203, height = 14;
        var camera = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var (drift, i) = ((x + 0.5f * y) / width, (y * width + x) * 4);
            for (var c = 0; c < 3; c++)
                camera[i + c] = (byte)Math.Clamp(MathF.Round(new[] { 90f, -57, 20 }[c] * drift + new[] { 0f, 177, 64 }[c] + 0.7f * GreenScreenScene.Noise(x, y, c)), 0, 255);
            camera[i + 3] = 255;
        }
        var key = KeyUniforms.From(KeyParameters.Default with { KeyColor = KeyParameters.ChromaGreen, Strength = strength });

        KeysAlike(camera, width, height, ScreenCells.None, key);
    }

    static void KeysAlike(byte[] camera, int width, int height, ScreenCells map, KeyUniforms key)
    {
        var (vector, scalar) = (new byte[width * height * 4], new byte[width * height * 4]);
        CpuKeyer.Key(camera, width, height, map, key, vector, vector: true);
        CpuKeyer.Key(camera, width, height, map, key, scalar, vector: false);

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

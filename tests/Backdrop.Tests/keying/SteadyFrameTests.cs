using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

/// <summary>
/// The matte over a run of frames with fresh camera noise, drawn by the shader under Xvfb and keyed on the CPU from
/// the keyer's source pixels, as the editor and the export do: a light grey block with a soft edge on a studio green,
/// standing still or moving sideways. One keyer follows every frame; a new keyer per frame has no history.
/// </summary>
[Collection(WindowCollection.Name)]
public class SteadyFrameTests(WindowFixture window)
{
    const int Width = 128, Height = 64, Frames = 8, Soft = 3;
    static readonly Color Screen = Color.FromBytes(0, 177, 64), Subject = Color.FromBytes(200, 200, 200);
    static readonly KeyParameters Parameters = KeyParameters.Default with { KeyColor = Screen };

    /// <summary>A still subject's matte moves from frame to frame well under two thirds as much as without the history, at its edge and inside.</summary>
    [Fact]
    public void A_still_subject_s_matte_does_not_follow_the_camera_s_noise()
    {
        var (steady, fresh) = (Mattes(speed: 0, history: true), Mattes(speed: 0, history: false));

        foreach (var (name, region) in new (string, Func<float, bool>)[] { ("edge", a => a is > 0 and < 1), ("inside", a => a >= 1) })
            foreach (var path in new[] { 0, 1 })
            {
                var (ours, without) = (Flicker(steady, path, region), Flicker(fresh, path, region));
                Assert.True(ours <= 0.6 * without, $"{(path == 0 ? "shader" : "CPU")} {name}: flicker {ours:0.00000} against {without:0.00000} without the history");
            }
    }

    /// <summary>Where a moving subject's edge has just left, the screen is keyed out; where it has just arrived, the subject is whole.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void A_moving_subject_leaves_no_trail_and_arrives_whole(float speed)
    {
        var mattes = Mattes(speed, history: true);
        var last = Frames - 1;
        for (var path = 0; path < 2; path++)
        for (var y = 16; y < 48; y++)
        for (var x = 0; x < Width; x++)
        {
            var (now, before) = (Truth(x, last, speed), Truth(x, last - 1, speed));
            var alpha = mattes[last][path][y * Width + x];
            if (now == 0 && before > 0) Assert.True(alpha <= 0.05f, $"{(path == 0 ? "shader" : "CPU")} trail at ({x}, {y}): alpha {alpha:0.000}");
            if (now == 1 && before < 1) Assert.True(alpha >= 0.95f, $"{(path == 0 ? "shader" : "CPU")} arrival at ({x}, {y}): alpha {alpha:0.000}");
        }
    }

    /// <summary>Each frame's matte by the shader [0] and the CPU keyer [1], one alpha per pixel, rows top first.</summary>
    List<float[][]> Mattes(float speed, bool history)
    {
        var mattes = new List<float[][]>();
        Keyer? kept = null;
        for (var f = 0; f < Frames; f++)
        {
            var frame = Texture.FromPixels(Width, Height, Camera(f, speed));
            var keyer = history ? kept ??= new Keyer(new ShaderLibrary(), Parameters) : new Keyer(new ShaderLibrary(), Parameters);
            keyer.Follow(frame);
            keyer.Parameters = Parameters with { ShowMatte = true };
            var engine = window.NewEngine((_, painter) =>
            {
                painter.Clear(Color.Black);
                painter.DrawTexture(frame, new Rect(0, 0, Width, Height), Rect.Unit, Color.White, keyer.Material);
            }, Width, Height);
            var drawn = window.RunFrameAndRead(engine);
            keyer.Parameters = Parameters;
            var keyed = new byte[Width * Height * 4];
            CpuKeyer.Key(keyer.SourcePixels(frame).ToArray(), Width, Height, keyer.ScreenCells, keyer.Key, keyed);
            mattes.Add([
                [.. Enumerable.Range(0, Width * Height).Select(i => drawn.At(i % Width, Height - 1 - i / Width).R)],
                [.. Enumerable.Range(0, Width * Height).Select(i => keyed[i * 4 + 3] / 255f)],
            ]);
            if (!history) window.Run(keyer.Dispose);
        }
        if (kept is not null) window.Run(kept.Dispose);
        return mattes;
    }

    /// <summary>Mean |Δα| between consecutive frames over the rows the block covers, where the truth lies in <paramref name="region"/>.</summary>
    static double Flicker(List<float[][]> mattes, int path, Func<float, bool> region)
    {
        double sum = 0;
        var count = 0;
        for (var f = 1; f < mattes.Count; f++)
        for (var y = 16; y < 48; y++)
        for (var x = 0; x < Width; x++)
        {
            if (!region(Truth(x, f, 0))) continue;
            sum += Math.Abs(mattes[f][path][y * Width + x] - mattes[f - 1][path][y * Width + x]);
            count++;
        }
        return sum / count;
    }

    /// <summary>The block's true alpha in column <paramref name="x"/>: 40 pixels wide with a soft edge each side, moved <paramref name="speed"/> pixels a frame.</summary>
    static float Truth(int x, int frame, float speed)
    {
        var centre = 44 + speed * frame;
        return Math.Clamp((20 - MathF.Abs(x + 0.5f - centre)) / Soft + 0.5f, 0, 1);
    }

    static byte[] Camera(int frame, float speed)
    {
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var (x, y) = (i % Width, i / Width);
            var alpha = y is >= 8 and < 56 ? Truth(x, frame, speed) : 0;
            var colour = Color.Lerp(Screen, Subject, alpha);
            for (var c = 0; c < 3; c++)
            {
                var level = (c == 0 ? colour.R : c == 1 ? colour.G : colour.B) * 255 + 3 * GreenScreenScene.Noise(x, y, frame * 3 + c);
                pixels[i * 4 + c] = (byte)Math.Clamp(MathF.Round(level), 0, 255);
            }
            pixels[i * 4 + 3] = 255;
        }
        return pixels;
    }
}

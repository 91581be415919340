using Backdrop.Platform.Compositing;

namespace Backdrop.Platform.Tests.Compositing;

/// <summary>The conversion to YUV every recorded frame goes through: its vector path gives the scalar path's bytes.</summary>
public class Bt709Tests
{
    /// <summary>Widths with whole vector steps, a scalar tail, an odd last column, or too short for one step; extremes and noise.</summary>
    [Theory]
    [InlineData(32)]
    [InlineData(50)]
    [InlineData(47)]
    [InlineData(15)]
    [InlineData(1920)]
    public void The_vector_path_gives_the_scalar_paths_bytes(int width)
    {
        var random = new Random(width);
        var (top, bottom) = (new byte[width * 4], new byte[width * 4]);
        random.NextBytes(top);
        random.NextBytes(bottom);
        top.AsSpan(0, Math.Min(16, top.Length)).Fill(255);
        bottom.AsSpan(0, Math.Min(16, bottom.Length)).Clear();
        var even = Yuv420Frame.Even(width);
        var (vector, scalar) = (new byte[even * 3], new byte[even * 3]);
        foreach (var (into, useVector) in new[] { (vector, true), (scalar, false) })
            Bt709.ConvertRowPair(top, bottom, width, into.AsSpan(0, even), into.AsSpan(even, even),
                into.AsSpan(2 * even, even / 2), into.AsSpan(2 * even + even / 2, even / 2), useVector);
        Assert.Equal(scalar, vector);
    }
}

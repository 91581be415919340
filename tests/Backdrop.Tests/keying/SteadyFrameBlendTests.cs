using Backdrop.Keying;

namespace Backdrop.Tests.Keying;

public class SteadyFrameBlendTests
{
    /// <summary>
    /// Frames that change by every amount around the still and moved limits, block by block, at widths that leave a
    /// tail beside the vectors, odd widths and an odd last row: the vector blend writes the scalar one's bytes.
    /// </summary>
    [Theory]
    [InlineData(64, 8)]
    [InlineData(37, 9)]
    [InlineData(10, 3)]
    [InlineData(7, 1)]
    public void The_vector_blend_gives_the_scalar_blend_s_bytes(int width, int height)
    {
        var random = new Random(width * 100 + height);
        var before = new byte[width * height * 4];
        random.NextBytes(before);
        var now = (byte[])before.Clone();
        for (var i = 0; i < now.Length; i++)
        {
            // Whole blocks share a change so their means land on, between and beyond the limits.
            var block = (i / 4 % width / 2) + (i / 4 / width / 2) * width;
            now[i] = (byte)Math.Clamp(before[i] + (block % 13 - 6) * (block % 3 == 0 ? 1 : 2) + random.Next(-1, 2), 0, 255);
        }
        var (scalar, vector) = ((byte[])before.Clone(), (byte[])before.Clone());
        for (var pair = 0; pair < (height + 1) / 2; pair++)
        {
            SteadyFrame.Blend(now, scalar, width, height, pair, vector: false);
            SteadyFrame.Blend(now, vector, width, height, pair, vector: true);
        }
        Assert.NotEqual(before, scalar);
        Assert.Equal(scalar, vector);
    }
}

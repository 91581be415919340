namespace Backdrop.Platform.Compositing;

/// <summary>
/// RGB to BT.709 limited-range YUV in 16-bit fixed point, the conversion every recorded frame goes through. The
/// colour differences are taken from a 2×2 block's sums, so they come out as the block's mean colour.
/// </summary>
public static class Bt709
{
    const int Shift = 16;
    const int Half = 1 << (Shift - 1);

    public static byte Luma(int r, int g, int b) => (byte)((11966 * r + 40254 * g + 4064 * b + (16 << Shift) + Half) >> Shift);

    /// <summary>The blue difference of four pixels whose channels sum to <paramref name="r"/>, <paramref name="g"/>, <paramref name="b"/>.</summary>
    public static byte BlueOfFour(int r, int g, int b) => (byte)((-6596 * r - 22188 * g + 28784 * b + (128 << (Shift + 2)) + (Half << 2)) >> (Shift + 2));

    public static byte RedOfFour(int r, int g, int b) => (byte)((28784 * r - 26145 * g - 2639 * b + (128 << (Shift + 2)) + (Half << 2)) >> (Shift + 2));

    /// <summary>
    /// Converts two RGBA rows of <paramref name="width"/> pixels into two luma rows and one row of each colour
    /// difference; an odd last column repeats its neighbour (pass the same row twice for an odd last row).
    /// </summary>
    public static void ConvertRowPair(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, int width,
        Span<byte> lumaTop, Span<byte> lumaBottom, Span<byte> blue, Span<byte> red)
    {
        for (var column = 0; column < blue.Length; column++)
        {
            var left = 2 * column * 4;
            var right = Math.Min(2 * column + 1, width - 1) * 4;
            int r = 0, g = 0, b = 0;
            lumaTop[2 * column] = Sum(top, left, ref r, ref g, ref b);
            lumaTop[2 * column + 1] = Sum(top, right, ref r, ref g, ref b);
            lumaBottom[2 * column] = Sum(bottom, left, ref r, ref g, ref b);
            lumaBottom[2 * column + 1] = Sum(bottom, right, ref r, ref g, ref b);
            // r, g and b now hold four pixels' sums: two more bits of shift average them.
            blue[column] = BlueOfFour(r, g, b);
            red[column] = RedOfFour(r, g, b);
        }
    }

    static byte Sum(ReadOnlySpan<byte> row, int at, ref int r, ref int g, ref int b)
    {
        int red = row[at], green = row[at + 1], blue = row[at + 2];
        (r, g, b) = (r + red, g + green, b + blue);
        return Luma(red, green, blue);
    }
}

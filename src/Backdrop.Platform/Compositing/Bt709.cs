using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Backdrop.Platform.Compositing;

/// <summary>
/// RGB to BT.709 limited-range YUV in 16-bit fixed point, the conversion every recorded frame goes through. The
/// colour differences are taken from a 2×2 block's sums, so they come out as the block's mean colour. Whole
/// integers throughout, so the vector path (sixteen pixels a step) gives the scalar one's bytes.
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ConvertRowPair(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, int width,
        Span<byte> lumaTop, Span<byte> lumaBottom, Span<byte> blue, Span<byte> red, bool vector = true)
    {
        var start = vector && Vector256.IsHardwareAccelerated ? Vectors(top, bottom, width, lumaTop, lumaBottom, blue, red) : 0;
        for (var column = start; column < blue.Length; column++)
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

    /// <summary>Eight columns (sixteen pixels of each row) a step, while all sixteen lie inside the row; returns the column it stopped at.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Vectors(ReadOnlySpan<byte> top, ReadOnlySpan<byte> bottom, int width, Span<byte> lumaTop, Span<byte> lumaBottom, Span<byte> blue, Span<byte> red)
    {
        var upper = MemoryMarshal.Cast<byte, uint>(top);
        var lower = MemoryMarshal.Cast<byte, uint>(bottom);
        var column = 0;
        for (; 2 * column + 16 <= width; column += 8)
        {
            var x = 2 * column;
            var (a, b) = (Channels(upper.Slice(x, 8)), Channels(upper.Slice(x + 8, 8)));
            var (c, d) = (Channels(lower.Slice(x, 8)), Channels(lower.Slice(x + 8, 8)));
            Bytes(Luma(a), Luma(b)).CopyTo(lumaTop.Slice(x, 16));
            Bytes(Luma(c), Luma(d)).CopyTo(lumaBottom.Slice(x, 16));
            var (r, g, bl) = (Pairs(a.R + c.R, b.R + d.R), Pairs(a.G + c.G, b.G + d.G), Pairs(a.B + c.B, b.B + d.B));
            var chromaOffset = Vector256.Create((128 << (Shift + 2)) + (Half << 2));
            var u = Vector256.ShiftRightArithmetic(Vector256.Create(-6596) * r + Vector256.Create(-22188) * g + Vector256.Create(28784) * bl + chromaOffset, Shift + 2);
            var v = Vector256.ShiftRightArithmetic(Vector256.Create(28784) * r + Vector256.Create(-26145) * g + Vector256.Create(-2639) * bl + chromaOffset, Shift + 2);
            var both = Bytes(u, v);
            both.GetLower().CopyTo(blue.Slice(column, 8));
            both.GetUpper().CopyTo(red.Slice(column, 8));
        }
        return column;
    }

    readonly record struct Rgb(Vector256<int> R, Vector256<int> G, Vector256<int> B);

    static Rgb Channels(ReadOnlySpan<uint> pixels)
    {
        var v = Vector256.Create(pixels).AsInt32();
        var mask = Vector256.Create(0xFF);
        return new Rgb(v & mask, Vector256.ShiftRightLogical(v, 8) & mask, Vector256.ShiftRightLogical(v, 16) & mask);
    }

    static Vector256<int> Luma(Rgb p) =>
        Vector256.ShiftRightArithmetic(Vector256.Create(11966) * p.R + Vector256.Create(40254) * p.G + Vector256.Create(4064) * p.B + Vector256.Create((16 << Shift) + Half), Shift);

    /// <summary>Each two neighbouring lanes summed, the first vector's four pairs then the second's.</summary>
    static Vector256<int> Pairs(Vector256<int> first, Vector256<int> second)
    {
        var (even, odd) = (Vector256.Create(0, 2, 4, 6, 0, 2, 4, 6), Vector256.Create(1, 3, 5, 7, 1, 3, 5, 7));
        var a = Vector256.Shuffle(first, even) + Vector256.Shuffle(first, odd);
        var b = Vector256.Shuffle(second, even) + Vector256.Shuffle(second, odd);
        return Vector256.Create(a.GetLower(), b.GetLower());
    }

    /// <summary>Sixteen levels of 0–255 as bytes, the first vector's then the second's.</summary>
    static Vector128<byte> Bytes(Vector256<int> first, Vector256<int> second) =>
        Vector256.Narrow(Vector256.Narrow(first, second).AsUInt16(), Vector256<ushort>.Zero).GetLower();
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Backdrop.Platform.Compositing;

/// <summary>
/// Planar limited-range YUV 4:2:0 (even sides, ffmpeg's yuv420p layout) to RGBA, row by row on all cores. Decoding
/// to yuv420p and converting here costs far less than having ffmpeg convert and pipe four bytes a pixel. The maths
/// is 16-bit fixed point in whole integers, so the vector path (16 pixels a step) and the scalar one give the same
/// bytes; each pixel takes its 2×2 block's colour sample, as ffmpeg's own conversion does.
/// </summary>
public static class YuvToRgba
{
    const int Shift = 16;
    /// <summary>An eighth of a level, not half: ffmpeg's own conversion comes out that much lower, and the frames are to look as its RGBA did.</summary>
    const int Bias = 1 << (Shift - 3);
    const int LumaScale = 76309; // 255/219 in 16-bit fixed point

    /// <summary>The colour differences' weights for red, green (blue's and red's) and blue, in 16-bit fixed point.</summary>
    readonly record struct Weights(int RedV, int GreenU, int GreenV, int BlueU);

    static readonly Weights Bt601 = new(104597, -25675, -53279, 132201);
    static readonly Weights Bt709 = new(117489, -13975, -34925, 138438);

    /// <summary>Below about a quarter of 1080p the decode thread converts alone: handing rows to the pool would cost more than it saves.</summary>
    const int ParallelPixels = 512 * 1024;

    public static int PlanarBytes(int width, int height) => width * height * 3 / 2;

    public static void Convert(byte[] yuv, int width, int height, YuvMatrix matrix, byte[] rgba, bool vector = true)
    {
        if ((width | height) % 2 != 0) throw new ArgumentException($"A 4:2:0 picture of {width}×{height} has an odd side.");
        if (yuv.Length < PlanarBytes(width, height)) throw new ArgumentException($"A {width}×{height} 4:2:0 picture has {PlanarBytes(width, height)} bytes, not {yuv.Length}.", nameof(yuv));
        if (rgba.Length < width * height * 4) throw new ArgumentException($"Room for {width}×{height} RGBA pixels is needed.", nameof(rgba));
        var weights = matrix == YuvMatrix.Bt709 ? Bt709 : Bt601;
        vector &= Vector256.IsHardwareAccelerated;
        if (width * height < ParallelPixels)
            for (var row = 0; row < height; row++) ConvertRow(yuv, width, height, row, weights, rgba, vector);
        else
            Parallel.For(0, height / 2, pair =>
            {
                for (var row = 2 * pair; row < 2 * pair + 2; row++) ConvertRow(yuv, width, height, row, weights, rgba, vector);
            });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ConvertRow(ReadOnlySpan<byte> yuv, int width, int height, int row, in Weights weights, byte[] rgba, bool vector)
    {
        var chroma = width / 2;
        var luma = yuv.Slice(row * width, width);
        var blue = yuv.Slice(width * height + row / 2 * chroma, chroma);
        var red = yuv.Slice(width * height * 5 / 4 + row / 2 * chroma, chroma);
        var output = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(row * width * 4, width * 4));
        var x = vector ? Vectors(luma, blue, red, weights, output) : 0;
        for (; x < width; x++) output[x] = Pixel(luma[x], blue[x >> 1] - 128, red[x >> 1] - 128, weights);
    }

    static uint Pixel(int y, int u, int v, in Weights w)
    {
        var level = (y - 16) * LumaScale + Bias;
        int r = Level(level + w.RedV * v), g = Level(level + w.GreenU * u + w.GreenV * v), b = Level(level + w.BlueU * u);
        return (uint)(r | g << 8 | b << 16 | 0xFF << 24);
    }

    static int Level(int sum) => Math.Clamp(sum >> Shift, 0, 255);

    /// <summary>Sixteen pixels a step while eight bytes of each colour plane are left to read; returns where it stopped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Vectors(ReadOnlySpan<byte> luma, ReadOnlySpan<byte> blue, ReadOnlySpan<byte> red, in Weights w, Span<uint> output)
    {
        var x = 0;
        var (redV, greenU, greenV, blueU) = (Vector256.Create(w.RedV), Vector256.Create(w.GreenU), Vector256.Create(w.GreenV), Vector256.Create(w.BlueU));
        var (scale, offset, centre, opaque) = (Vector256.Create(LumaScale), Vector256.Create(Bias - 16 * LumaScale), Vector256.Create(128), Vector256.Create(0xFF << 24));
        var (low, high) = (Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3), Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7));
        for (; x + 16 <= luma.Length; x += 16)
        {
            var u = Widen8(blue.Slice(x >> 1)) - centre;
            var v = Widen8(red.Slice(x >> 1)) - centre;
            var (toRed, toGreen, toBlue) = (redV * v, greenU * u + greenV * v, blueU * u);
            var ys = Vector128.Create(luma.Slice(x, 16));
            var (first, second) = Vector128.Widen(ys);
            var y0 = Vector256.WidenLower(first.ToVector256Unsafe()).AsInt32() * scale + offset;
            var y1 = Vector256.WidenLower(second.ToVector256Unsafe()).AsInt32() * scale + offset;
            Pack(y0, Vector256.Shuffle(toRed, low), Vector256.Shuffle(toGreen, low), Vector256.Shuffle(toBlue, low), opaque).AsUInt32().CopyTo(output.Slice(x, 8));
            Pack(y1, Vector256.Shuffle(toRed, high), Vector256.Shuffle(toGreen, high), Vector256.Shuffle(toBlue, high), opaque).AsUInt32().CopyTo(output.Slice(x + 8, 8));
        }
        return x;
    }

    static Vector256<int> Widen8(ReadOnlySpan<byte> bytes) =>
        Vector256.WidenLower(Vector128.WidenLower(Vector128.CreateScalarUnsafe(MemoryMarshal.Read<ulong>(bytes)).AsByte()).ToVector256Unsafe()).AsInt32();

    static Vector256<int> Pack(Vector256<int> level, Vector256<int> toRed, Vector256<int> toGreen, Vector256<int> toBlue, Vector256<int> opaque) =>
        Clamp(level + toRed) | Clamp(level + toGreen) << 8 | Clamp(level + toBlue) << 16 | opaque;

    static Vector256<int> Clamp(Vector256<int> sum) =>
        Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(sum, Shift), Vector256<int>.Zero), Vector256.Create(255));
}

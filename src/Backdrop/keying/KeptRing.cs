using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using V = System.Runtime.Intrinsics.Vector256<float>;

namespace Backdrop.Keying;

/// <summary>
/// The distance from the screen at which each pixel is wholly kept, as the shader's keptDistance reads it off a
/// ring of eight samples two pixels around the pixel: the screen's own saturation, where a grey or dark subject
/// lies, or around a subject nearer the screen than that (a cyan before a studio green) the subject's own distance:
/// the ring's nearest inside it (or the pixel's block's mean, if nearer: the block's alpha is measured against the
/// same distance, and must not fall short inside a solid because its mean came out nearer than the ring's samples),
/// its farthest at its edge. A ring nearer the screen than that (strands, smoke) is
/// nothing solid and keeps the saturation. The ring reaches two rows beyond a row pair, so the frame's
/// colour differences are kept whole first, padded with their edge as a clamped texture is; the diagonal samples
/// fall between pixels and are filtered bilinearly, as the texture read is. A scalar and a vector form give the
/// same values to the bit; the vector one takes eight neighbouring pixels of a row at a time.
/// </summary>
sealed class KeptRing : IDisposable
{
    const int Pad = 3;

    /// <summary>How far a diagonal sample, √2 pixels along each axis, lies past the nearer pixel.</summary>
    const float Far = 0.41421354f, Near = 1 - Far;

    /// <summary>
    /// Where a ring's share starts and ends counting as solid. The nearest sample is far out only when the whole
    /// neighbourhood is: a strand, a soft edge or a thin veil always has screen within two pixels, so a flat patch
    /// half as far out as a grey is already a subject's colour. The farthest sample only says something solid is
    /// near, which a dense strand can fake, so it must stand further out.
    /// </summary>
    const float InnerFrom = 0.45f, InnerTo = 0.55f, OuterFrom = 0.6f, OuterTo = 0.7f;

    readonly int _width, _height, _stride;
    readonly float[] _blue, _red;

    public KeptRing(int width, int height)
    {
        (_width, _height, _stride) = (width, height, width + 2 * Pad);
        _blue = ArrayPool<float>.Shared.Rent(_stride * (height + 2 * Pad));
        _red = ArrayPool<float>.Shared.Rent(_stride * (height + 2 * Pad));
    }

    /// <summary>Keeps the colour differences of the row pair's pixels (read into <paramref name="rows"/>).</summary>
    public void Keep(KeyRows rows, int pair)
    {
        var n = rows.Blocks;
        for (var half = 0; half < 2 && 2 * pair + half < _height; half++)
        {
            var line = At(2 * pair + half, 0);
            for (var x = 0; x < _width; x++)
            {
                var i = 2 * half * n + (x & 1) * n + (x >> 1);
                (_blue[line + x], _red[line + x]) = (Chroma.Blue(rows.R[i], rows.G[i], rows.B[i]), Chroma.Red(rows.R[i], rows.G[i], rows.B[i]));
            }
        }
    }

    /// <summary>Once every pair is kept, repeats the edge pixels into the padding.</summary>
    public void Close()
    {
        foreach (var plane in new[] { _blue, _red })
        {
            for (var y = 0; y < _height; y++)
            {
                var line = At(y, 0);
                plane.AsSpan(line - Pad, Pad).Fill(plane[line]);
                plane.AsSpan(line + _width, Pad).Fill(plane[line + _width - 1]);
            }
            for (var p = 0; p < Pad; p++)
            {
                plane.AsSpan(At(0, 0) - Pad, _stride).CopyTo(plane.AsSpan(p * _stride));
                plane.AsSpan(At(_height - 1, 0) - Pad, _stride).CopyTo(plane.AsSpan(At(_height + p, 0) - Pad));
            }
        }
    }

    /// <summary>Writes <see cref="KeyRows.Kept"/> for the row pair, whose screen colours are already filled in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(KeyRows rows, int pair, bool vector)
    {
        var n = rows.Blocks;
        for (var k = 0; k < n; k++)
        {
            float blue = Chroma.Blue(rows.ScreenR[k], rows.ScreenG[k], rows.ScreenB[k]), red = Chroma.Red(rows.ScreenR[k], rows.ScreenG[k], rows.ScreenB[k]);
            var saturation = MathF.Max(MathF.Sqrt(blue * blue + red * red), 0.02f);
            var block = BlockDistance(rows, k, blue, red);
            (rows.LineBlue[2 * k], rows.LineRed[2 * k], rows.LineSaturation[2 * k], rows.LineBlock[2 * k]) = (blue, red, saturation, block);
            (rows.LineBlue[2 * k + 1], rows.LineRed[2 * k + 1], rows.LineSaturation[2 * k + 1], rows.LineBlock[2 * k + 1]) = (blue, red, saturation, block);
        }
        for (var half = 0; half < 2; half++)
        {
            var centre = At(Math.Min(2 * pair + half, _height - 1), 0);
            var x = vector ? Vectors(rows, centre) : 0;
            for (; x < 2 * n; x++) rows.LineKept[x] = Scalar(rows, centre + x, x);
            for (x = 0; x < 2 * n; x++) rows.Kept[2 * half * n + (x & 1) * n + (x >> 1)] = rows.LineKept[x];
        }
    }

    /// <summary>The distance of block <paramref name="k"/>'s mean colour from the screen's, as the kernel means its pixels.</summary>
    static float BlockDistance(KeyRows rows, int k, float screenBlue, float screenRed)
    {
        var n = rows.Blocks;
        float Mean(float[] c) => ((c[k] + c[k + n]) + (c[k + 2 * n] + c[k + 3 * n])) * 0.25f;
        float r = Mean(rows.R), g = Mean(rows.G), b = Mean(rows.B);
        float blue = Chroma.Blue(r, g, b) - screenBlue, red = Chroma.Red(r, g, b) - screenRed;
        return MathF.Sqrt(blue * blue + red * red);
    }

    float Scalar(KeyRows rows, int at, int x)
    {
        float screenBlue = rows.LineBlue[x], screenRed = rows.LineRed[x];
        float Distance(float blue, float red) => MathF.Sqrt((blue - screenBlue) * (blue - screenBlue) + (red - screenRed) * (red - screenRed));
        float Axis(float[] plane, int dx, int dy) => plane[at + dx + dy * _stride];

        var own = Distance(_blue[at], _red[at]);
        var (nearest, farthest) = (MathF.Min(own, rows.LineBlock[x]), own);
        foreach (var (dx, dy) in Axes)
        {
            var d = Distance(Axis(_blue, dx, dy), Axis(_red, dx, dy));
            (nearest, farthest) = (MathF.Min(nearest, d), MathF.Max(farthest, d));
        }
        foreach (var (sx, sy) in Diagonals)
        {
            var d = Distance(DiagonalAt(_blue, sx, sy), DiagonalAt(_red, sx, sy));
            (nearest, farthest) = (MathF.Min(nearest, d), MathF.Max(farthest, d));
        }
        return Kept(nearest, farthest, rows.LineSaturation[x]);

        float DiagonalAt(float[] plane, int sx, int sy) =>
            (plane[at + sx + sy * _stride] * Near + plane[at + 2 * sx + sy * _stride] * Far) * Near
            + (plane[at + sx + 2 * sy * _stride] * Near + plane[at + 2 * sx + 2 * sy * _stride] * Far) * Far;
    }

    /// <summary>The vector form over whole vectors of the line from its start; returns the first pixel it left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Vectors(KeyRows rows, int centre)
    {
        var x = 0;
        for (; x + V.Count <= 2 * rows.Blocks; x += V.Count)
        {
            var at = centre + x;
            V screenBlue = KeyKernelVector.Load(rows.LineBlue, x), screenRed = KeyKernelVector.Load(rows.LineRed, x);
            V Distance(V blue, V red) => Vector256.Sqrt((blue - screenBlue) * (blue - screenBlue) + (red - screenRed) * (red - screenRed));
            var own = Distance(KeyKernelVector.Load(_blue, at), KeyKernelVector.Load(_red, at));
            var (nearest, farthest) = (Vector256.Min(own, KeyKernelVector.Load(rows.LineBlock, x)), own);
            foreach (var (dx, dy) in Axes)
            {
                var d = Distance(KeyKernelVector.Load(_blue, at + dx + dy * _stride), KeyKernelVector.Load(_red, at + dx + dy * _stride));
                (nearest, farthest) = (Vector256.Min(nearest, d), Vector256.Max(farthest, d));
            }
            foreach (var (sx, sy) in Diagonals)
            {
                var d = Distance(DiagonalAt(_blue, at, sx, sy), DiagonalAt(_red, at, sx, sy));
                (nearest, farthest) = (Vector256.Min(nearest, d), Vector256.Max(farthest, d));
            }
            KeyKernelVector.Store(Kept(nearest, farthest, KeyKernelVector.Load(rows.LineSaturation, x)), rows.LineKept, x);
        }
        return x;
    }

    V DiagonalAt(float[] plane, int at, int sx, int sy)
    {
        V near = Vector256.Create(Near), far = Vector256.Create(Far);
        return (KeyKernelVector.Load(plane, at + sx + sy * _stride) * near + KeyKernelVector.Load(plane, at + 2 * sx + sy * _stride) * far) * near
            + (KeyKernelVector.Load(plane, at + sx + 2 * sy * _stride) * near + KeyKernelVector.Load(plane, at + 2 * sx + 2 * sy * _stride) * far) * far;
    }

    static V Kept(V nearest, V farthest, V saturation)
    {
        V inner = Vector256.Min(nearest / saturation, V.One), outer = Vector256.Min(farthest / saturation, V.One);
        V solidInner = Solid(inner, InnerFrom, InnerTo), solidOuter = Solid(outer, OuterFrom, OuterTo);
        var edge = V.One - solidOuter + outer * solidOuter;
        return saturation * (edge * (V.One - solidInner) + inner * solidInner);
    }

    static V Solid(V share, float from, float to)
    {
        var t = Vector256.Min(Vector256.Max((share - Vector256.Create(from)) / Vector256.Create(to - from), V.Zero), V.One);
        return t * t * (Vector256.Create(3f) - Vector256.Create(2f) * t);
    }

    static float Kept(float nearest, float farthest, float saturation)
    {
        float inner = MathF.Min(nearest / saturation, 1), outer = MathF.Min(farthest / saturation, 1);
        float solidInner = Solid(inner, InnerFrom, InnerTo), solidOuter = Solid(outer, OuterFrom, OuterTo);
        var edge = 1 - solidOuter + outer * solidOuter;
        return saturation * (edge * (1 - solidInner) + inner * solidInner);
    }

    static float Solid(float share, float from, float to)
    {
        var t = MathF.Min(MathF.Max((share - from) / (to - from), 0), 1);
        return t * t * (3 - 2 * t);
    }

    static readonly (int X, int Y)[] Axes = [(2, 0), (0, 2), (-2, 0), (0, -2)];
    static readonly (int X, int Y)[] Diagonals = [(1, 1), (-1, 1), (-1, -1), (1, -1)];

    int At(int y, int x) => (y + Pad) * _stride + x + Pad;

    public void Dispose()
    {
        ArrayPool<float>.Shared.Return(_blue);
        ArrayPool<float>.Shared.Return(_red);
    }
}

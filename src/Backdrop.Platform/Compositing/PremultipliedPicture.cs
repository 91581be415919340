using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Backdrop.Platform.Compositing;

/// <summary>An RGBA picture with its colour already multiplied by its alpha, rows top first: what the compositor lays over.</summary>
public sealed class PremultipliedPicture
{
    public PremultipliedPicture(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException($"A {width}×{height} picture has {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        (Width, Height, Pixels) = (width, height, pixels);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Premultiplies straight RGBA (as pictures load and GL draws them) into a new picture.</summary>
    public static PremultipliedPicture FromStraight(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var picture = new PremultipliedPicture(width, height);
        picture.Premultiply(rgba);
        return picture;
    }

    /// <summary>Overwrites the picture with straight RGBA of its own size, premultiplied.</summary>
    public void Premultiply(ReadOnlySpan<byte> rgba)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            var alpha = rgba[i + 3];
            Pixels[i] = Blend.Scale(rgba[i], alpha);
            Pixels[i + 1] = Blend.Scale(rgba[i + 1], alpha);
            Pixels[i + 2] = Blend.Scale(rgba[i + 2], alpha);
            Pixels[i + 3] = alpha;
        }
    }

    /// <summary>
    /// The picture resampled to <paramref name="width"/> × <paramref name="height"/> with bilinear filtering, pixel
    /// centres mapped onto pixel centres and edges clamped, as a texture drawn at that size is sampled; the same
    /// picture when the size is its own. Premultiplied colour filters without dark fringes at transparent edges.
    /// </summary>
    public PremultipliedPicture Scaled(int width, int height)
    {
        if (width == Width && height == Height) return this;
        var scaled = new PremultipliedPicture(width, height);
        ScaleInto(scaled);
        return scaled;
    }

    /// <summary>A picture of this size for a buffer kept from frame to frame: <paramref name="kept"/> when it has the size, else a new one.</summary>
    public static PremultipliedPicture Sized(PremultipliedPicture? kept, int width, int height) =>
        kept is not null && kept.Width == width && kept.Height == height ? kept : new PremultipliedPicture(width, height);

    /// <summary>
    /// <see cref="Scaled"/> into the picture the caller keeps in <paramref name="kept"/> (made anew when its size is
    /// not this one), so a frame-size buffer is not made again every frame; the picture itself at its own size.
    /// </summary>
    public PremultipliedPicture ScaledInto(ref PremultipliedPicture? kept, int width, int height)
    {
        if (width == Width && height == Height) return this;
        kept = Sized(kept, width, height);
        ScaleInto(kept);
        return kept;
    }

    /// <summary><see cref="Scaled"/> into a picture the caller keeps, so a frame-size buffer is not made again every frame.</summary>
    public void ScaleInto(PremultipliedPicture target) => ScaleInto(target, vector: true);

    /// <summary>
    /// The vector form filters each source row across once into whole-number sums and blends two such rows down eight
    /// channels at a time; the scalar one takes the four samples of each output pixel. Both give the same bytes.
    /// </summary>
    internal void ScaleInto(PremultipliedPicture target, bool vector)
    {
        var columns = Taps(target.Width, Width);
        var rows = Taps(target.Height, Height);
        if (!vector || !Vector256.IsHardwareAccelerated)
        {
            Parallel.For(0, target.Height, y => ScaleRow(target, rows[y], columns, y));
            return;
        }
        Parallel.For(0, (target.Height + BandRows - 1) / BandRows, () => new RowFilter(this, columns), (band, _, filter) =>
        {
            for (var y = band * BandRows; y < Math.Min(target.Height, (band + 1) * BandRows); y++) filter.Blend(target, rows[y], y);
            return filter;
        }, filter => filter.Dispose());
    }

    /// <summary>Output rows a worker takes at a time: neighbouring rows share their source rows, filtered across once.</summary>
    const int BandRows = 16;

    /// <summary>For each output position, the two source positions it falls between and the far one's weight in 1/256.</summary>
    static (int Near, int Far, int Weight)[] Taps(int size, int sourceSize)
    {
        var taps = new (int, int, int)[size];
        for (var i = 0; i < size; i++)
        {
            var at = Math.Clamp((i + 0.5f) * sourceSize / size - 0.5f, 0, sourceSize - 1);
            var near = (int)at;
            taps[i] = (near, Math.Min(near + 1, sourceSize - 1), (int)((at - near) * 256));
        }
        return taps;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ScaleRow(PremultipliedPicture target, (int Near, int Far, int Weight) row, (int Near, int Far, int Weight)[] columns, int y)
    {
        var output = target.Pixels.AsSpan(y * target.Width * 4, target.Width * 4);
        var top = Pixels.AsSpan(row.Near * Width * 4, Width * 4);
        var bottom = Pixels.AsSpan(row.Far * Width * 4, Width * 4);
        int fy = row.Weight, gy = 256 - fy;
        for (var x = 0; x < columns.Length; x++)
        {
            var (near, far, fx) = columns[x];
            int a = 4 * near, b = 4 * far, gx = 256 - fx, o = 4 * x;
            for (var c = 0; c < 4; c++)
                output[o + c] = (byte)(((top[a + c] * gx + top[b + c] * fx) * gy + (bottom[a + c] * gx + bottom[b + c] * fx) * fy + (1 << 15)) >> 16);
        }
    }

    /// <summary>One worker's two source rows filtered across (sums in 1/256, not yet rounded), kept while the rows below still use them.</summary>
    sealed class RowFilter(PremultipliedPicture source, (int Near, int Far, int Weight)[] columns) : IDisposable
    {
        readonly int[][] _sums = [ArrayPool<int>.Shared.Rent(4 * columns.Length), ArrayPool<int>.Shared.Rent(4 * columns.Length)];
        readonly int[] _rows = [-1, -1];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Blend(PremultipliedPicture target, (int Near, int Far, int Weight) row, int y)
        {
            var top = Across(row.Near, keep: -1);
            var bottom = Across(row.Far, keep: row.Near);
            var output = target.Pixels.AsSpan(y * target.Width * 4, target.Width * 4);
            var (far, near, half) = (Vector256.Create(row.Weight), Vector256.Create(256 - row.Weight), Vector256.Create(1 << 15));
            var count = output.Length;
            var i = 0;
            for (; i + 4 * Vector256<int>.Count <= count; i += 4 * Vector256<int>.Count)
            {
                var (a, b) = (Down(top, bottom, i, near, far, half), Down(top, bottom, i + 8, near, far, half));
                var (c, d) = (Down(top, bottom, i + 16, near, far, half), Down(top, bottom, i + 24, near, far, half));
                Vector256.Narrow(Vector256.Narrow(a, b), Vector256.Narrow(c, d)).AsByte().CopyTo(output.Slice(i, 32));
            }
            for (; i < count; i++) output[i] = (byte)((top[i] * (256 - row.Weight) + bottom[i] * row.Weight + (1 << 15)) >> 16);
        }

        static Vector256<int> Down(int[] top, int[] bottom, int at, Vector256<int> near, Vector256<int> far, Vector256<int> half) =>
            (Vector256.Create(top.AsSpan(at, 8)) * near + Vector256.Create(bottom.AsSpan(at, 8)) * far + half) >>> 16;

        /// <summary>
        /// Source row <paramref name="y"/> filtered across, from the rows kept if it is one of them; otherwise it
        /// replaces the one higher up the picture (the rows below have passed it), never row <paramref name="keep"/>.
        /// </summary>
        int[] Across(int y, int keep)
        {
            if (_rows[0] == y) return _sums[0];
            if (_rows[1] == y) return _sums[1];
            var slot = _rows[0] == keep ? 1 : _rows[1] == keep ? 0 : _rows[0] < _rows[1] ? 0 : 1;
            _rows[slot] = y;
            Filter(source.Pixels.AsSpan(y * source.Width * 4, source.Width * 4), _sums[slot]);
            return _sums[slot];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Filter(ReadOnlySpan<byte> row, int[] sums)
        {
            for (var x = 0; x < columns.Length; x++)
            {
                var (near, far, fx) = columns[x];
                int a = 4 * near, b = 4 * far, gx = 256 - fx, o = 4 * x;
                for (var c = 0; c < 4; c++) sums[o + c] = row[a + c] * gx + row[b + c] * fx;
            }
        }

        public void Dispose()
        {
            foreach (var sums in _sums) ArrayPool<int>.Shared.Return(sums);
        }
    }
}

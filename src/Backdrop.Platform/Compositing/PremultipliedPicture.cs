using System.Runtime.CompilerServices;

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

    /// <summary><see cref="Scaled"/> into a picture the caller keeps, so a frame-size buffer is not made again every frame.</summary>
    public void ScaleInto(PremultipliedPicture target)
    {
        var columns = Taps(target.Width, Width);
        var rows = Taps(target.Height, Height);
        Parallel.For(0, target.Height, y => ScaleRow(target, rows[y], columns, y));
    }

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
            // Most of a keyed foreground is screen: nothing there to filter.
            if ((top[a + 3] | top[b + 3] | bottom[a + 3] | bottom[b + 3]) == 0)
            {
                output[o] = output[o + 1] = output[o + 2] = output[o + 3] = 0;
                continue;
            }
            for (var c = 0; c < 4; c++)
                output[o + c] = (byte)(((top[a + c] * gx + top[b + c] * fx) * gy + (bottom[a + c] * gx + bottom[b + c] * fx) * fy + (1 << 15)) >> 16);
        }
    }
}

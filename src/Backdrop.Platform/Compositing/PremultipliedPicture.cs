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
        var pixels = picture.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var alpha = rgba[i + 3];
            pixels[i] = Blend.Scale(rgba[i], alpha);
            pixels[i + 1] = Blend.Scale(rgba[i + 1], alpha);
            pixels[i + 2] = Blend.Scale(rgba[i + 2], alpha);
            pixels[i + 3] = alpha;
        }
        return picture;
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
        Parallel.For(0, height, y => ScaleRow(scaled, y));
        return scaled;
    }

    void ScaleRow(PremultipliedPicture scaled, int y)
    {
        var sy = Math.Clamp((y + 0.5f) * Height / scaled.Height - 0.5f, 0, Height - 1);
        int y0 = (int)sy, y1 = Math.Min(y0 + 1, Height - 1);
        var fy = (int)((sy - y0) * 256);
        var output = scaled.Pixels.AsSpan(y * scaled.Width * 4, scaled.Width * 4);
        for (var x = 0; x < scaled.Width; x++)
        {
            var sx = Math.Clamp((x + 0.5f) * Width / scaled.Width - 0.5f, 0, Width - 1);
            int x0 = (int)sx, x1 = Math.Min(x0 + 1, Width - 1);
            var fx = (int)((sx - x0) * 256);
            int a = (y0 * Width + x0) * 4, b = (y0 * Width + x1) * 4, c = (y1 * Width + x0) * 4, d = (y1 * Width + x1) * 4;
            for (var channel = 0; channel < 4; channel++)
            {
                var top = Pixels[a + channel] * (256 - fx) + Pixels[b + channel] * fx;
                var bottom = Pixels[c + channel] * (256 - fx) + Pixels[d + channel] * fx;
                output[4 * x + channel] = (byte)((top * (256 - fy) + bottom * fy + (1 << 15)) >> 16);
            }
        }
    }
}

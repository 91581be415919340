using Backdrop.Platform.Rendering;

using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Matting;

/// <summary>
/// A frame's alpha as one byte a pixel at the frame's own size, made from the network's matte and the edge
/// controls: the matte scaled to the frame (bilinear, pixel centres on pixel centres), its ramp narrowed by a low
/// softness, and choked by the shrink. It is kept apart from the frame's colour so that whatever composes the
/// frame multiplies the foreground's alpha by it. The buffers are kept from frame to frame of one size.
/// </summary>
public sealed class MattePlane
{
    byte[] _alpha = [];
    byte[] _eroded = [];

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Row by row from the top, <see cref="Width"/> bytes a row; 255 keeps the pixel, 0 drops it.</summary>
    public ReadOnlySpan<byte> Alpha => _alpha.AsSpan(0, Width * Height);

    /// <summary>
    /// The ramp's width over the network's alpha: the network's own edge from softness 0.8 up, and narrower below,
    /// down to a near-hard cut at 0. A wider ramp than the network's would lift the background off zero.
    /// </summary>
    public static float RampOf(float softness) => Math.Clamp(0.2f + softness, 0.2f, 1f);

    /// <summary>Makes the plane of <paramref name="matte"/> for a <paramref name="width"/>×<paramref name="height"/> frame.</summary>
    public void Make(Matte matte, int width, int height, float softness, int shrink)
    {
        ArgumentNullException.ThrowIfNull(matte);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        (Width, Height) = (width, height);
        if (_alpha.Length < width * height) (_alpha, _eroded) = (new byte[width * height], new byte[width * height]);
        var ramp = RampOf(softness);
        var alpha = _alpha;
        // Rows are independent, and a 4K frame is eight million pixels: they go over all cores.
        Parallel.For(0, height, y => Scale(matte.Values, matte.width, matte.height, y, alpha.AsSpan(y * width, width), height, ramp));
        if (shrink > 0) Choke(Math.Min(shrink, (int)Backdrop.Keying.KeyOption.Shrink.Max));
    }

    /// <summary>
    /// The plane on a frame's own straight RGBA: each alpha multiplied by the plane's, or with
    /// <paramref name="showMatte"/> the plane itself as opaque grey, as the matte's shader draws it.
    /// </summary>
    public static void Apply(ReadOnlySpan<byte> alpha, Span<byte> rgba, bool showMatte)
    {
        if (rgba.Length != alpha.Length * 4) throw new ArgumentException($"{alpha.Length} alpha values are for {alpha.Length * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        for (var i = 0; i < alpha.Length; i++)
        {
            var pixel = rgba.Slice(i * 4, 4);
            if (showMatte) (pixel[0], pixel[1], pixel[2], pixel[3]) = (alpha[i], alpha[i], alpha[i], 255);
            else pixel[3] = (byte)((pixel[3] * alpha[i] + 127) / 255);
        }
    }

    /// <summary>Writes the plane as opaque grey into <paramref name="target"/>, which has the plane's size, for a shader to read.</summary>
    public void CopyTo(Texture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Width != Width || target.Height != Height || target.Format != TextureFormat.Rgba32)
            throw new ArgumentException($"The plane is {Width}×{Height}; the texture {target.Width}×{target.Height} {target.Format}.", nameof(target));
        // Each pixel's four bytes as one word: grey in red, green and blue, opaque alpha (little-endian RGBA).
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(target.PixelsForWriting());
        var alpha = Alpha;
        for (var i = 0; i < alpha.Length; i++) pixels[i] = 0xFF000000u | alpha[i] * 0x010101u;
        target.MarkChanged();
    }

    static void Scale(ReadOnlySpan<float> matte, int matteWidth, int matteHeight, int y, Span<byte> row, int height, float ramp)
    {
        var sy = Math.Clamp((y + 0.5f) * matteHeight / height - 0.5f, 0, matteHeight - 1);
        var y0 = (int)sy;
        var y1 = Math.Min(y0 + 1, matteHeight - 1);
        var fy = sy - y0;
        ReadOnlySpan<float> top = matte.Slice(y0 * matteWidth, matteWidth), bottom = matte.Slice(y1 * matteWidth, matteWidth);
        var step = matteWidth / (float)row.Length;
        for (var x = 0; x < row.Length; x++)
        {
            var sx = Math.Clamp((x + 0.5f) * step - 0.5f, 0, matteWidth - 1);
            var x0 = (int)sx;
            var x1 = Math.Min(x0 + 1, matteWidth - 1);
            var fx = sx - x0;
            var upper = top[x0] + (top[x1] - top[x0]) * fx;
            var lower = bottom[x0] + (bottom[x1] - bottom[x0]) * fx;
            var alpha = (upper + (lower - upper) * fy - 0.5f) / ramp + 0.5f;
            row[x] = (byte)(Math.Clamp(alpha, 0, 1) * 255 + 0.5f);
        }
    }

    /// <summary>The least alpha within <paramref name="pixels"/> across and down, in two passes: each edge moves inwards that far.</summary>
    void Choke(int pixels)
    {
        var (width, height) = (Width, Height);
        for (var y = 0; y < height; y++)
        {
            var source = _alpha.AsSpan(y * width, width);
            var target = _eroded.AsSpan(y * width, width);
            for (var x = 0; x < width; x++) target[x] = Least(source, Math.Max(0, x - pixels), Math.Min(width - 1, x + pixels), 1);
        }
        for (var y = 0; y < height; y++)
        {
            var row = _alpha.AsSpan(y * width, width);
            int first = Math.Max(0, y - pixels), last = Math.Min(height - 1, y + pixels);
            for (var x = 0; x < width; x++) row[x] = Least(_eroded.AsSpan(x), first * width, last * width, width);
        }
    }

    static byte Least(ReadOnlySpan<byte> values, int from, int to, int stride)
    {
        var least = values[from];
        for (var i = from + stride; i <= to; i += stride) least = Math.Min(least, values[i]);
        return least;
    }
}

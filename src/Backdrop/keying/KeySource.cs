namespace Backdrop.Keying;

/// <summary>
/// The foreground frame the CPU keyer reads, a row of RGBA pixels at a time: rows are asked for band by band, so a
/// source that converts its pixels (planar YUV) does so into a band's buffer, which stays in the core's cache.
/// </summary>
public abstract class KeySource
{
    protected KeySource(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (Width, Height) = (width, height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Writes row <paramref name="y"/> (0 to <see cref="Height"/> − 1) as straight RGBA into <paramref name="rgba"/>.</summary>
    public abstract void Row(int y, Span<byte> rgba);

    /// <summary>Straight RGBA pixels, rows top first, at the start of <paramref name="rgba"/>.</summary>
    public static KeySource Of(byte[] rgba, int width, int height) => new Rgba(rgba, width, height);

    sealed class Rgba : KeySource
    {
        readonly byte[] _pixels;

        public Rgba(byte[] pixels, int width, int height) : base(width, height)
        {
            if (pixels.Length < width * height * 4) throw new ArgumentException($"A {width}×{height} RGBA frame has {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
            _pixels = pixels;
        }

        public override void Row(int y, Span<byte> rgba) => _pixels.AsSpan(y * Width * 4, Width * 4).CopyTo(rgba);
    }
}

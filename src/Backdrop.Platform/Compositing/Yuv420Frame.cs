namespace Backdrop.Platform.Compositing;

/// <summary>
/// A picture as planar YUV 4:2:0, the layout ffmpeg decodes to and the encoder takes: the luma plane, then the blue
/// and the red colour-difference planes at half the size each way, one buffer. Odd sides are padded to even ones,
/// as 4:2:0 keeps one colour sample per 2×2 block; the padding repeats the last row and column.
/// </summary>
public sealed class Yuv420Frame
{
    public Yuv420Frame(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (Width, Height) = (width, height);
        Data = new byte[ByteCount(width, height)];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The padded luma width, which is also the luma plane's stride.</summary>
    public int EvenWidth => Even(Width);

    public int EvenHeight => Even(Height);

    public int ChromaWidth => EvenWidth / 2;

    public byte[] Data { get; }

    public Span<byte> Luma => Data.AsSpan(0, EvenWidth * EvenHeight);
    public Span<byte> Blue => Data.AsSpan(EvenWidth * EvenHeight, ChromaWidth * EvenHeight / 2);
    public Span<byte> Red => Data.AsSpan(EvenWidth * EvenHeight * 5 / 4, ChromaWidth * EvenHeight / 2);

    public static int Even(int side) => side + (side & 1);

    public static int ByteCount(int width, int height) => Even(width) * Even(height) * 3 / 2;
}

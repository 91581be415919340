using System.Buffers;
using Backdrop.Keying;

namespace Backdrop.Export;

/// <summary>
/// One foreground frame as the export composes it: its own pixels (straight RGBA at the start of a pooled buffer that
/// may be longer), its key (none when keying is off) and its rectangle in the frame.
/// </summary>
public sealed record ForegroundFrame(byte[] Rgba, int Width, int Height, KeyUniforms? Key, ScreenCells Cells, int X, int Y, int DrawnWidth, int DrawnHeight)
{
    /// <summary>A frame of <paramref name="pixels"/> copied into a buffer from the shared pool, which whoever composes it returns.</summary>
    public static ForegroundFrame Copy(ReadOnlySpan<byte> pixels, int width, int height, KeyUniforms? key, ScreenCells cells, (int X, int Y, int Width, int Height) rect)
    {
        var copy = ArrayPool<byte>.Shared.Rent(pixels.Length);
        pixels.CopyTo(copy);
        return new ForegroundFrame(copy, width, height, key, cells, rect.X, rect.Y, rect.Width, rect.Height);
    }
}

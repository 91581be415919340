using System.Buffers.Binary;

namespace Backdrop.Platform.Rendering;

/// <summary>
/// A picture file's size in pixels read from its header, before anything is decoded: a picture too big to hold is
/// refused with its size instead of exhausting memory halfway through decoding.
/// </summary>
public static class PictureHeader
{
    /// <summary>Pictures up to this many pixels open (a 100-megapixel photo takes 400 MB decoded).</summary>
    public const long MaxPixels = 100_000_000;

    /// <summary>Width and height from a PNG, GIF, BMP or JPEG header; null when the bytes do not say.</summary>
    public static (int Width, int Height)? SizeOf(ReadOnlySpan<byte> head) => head switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', ..] when head.Length >= 24 =>
            ((int)BinaryPrimitives.ReadUInt32BigEndian(head[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..])),
        [(byte)'G', (byte)'I', (byte)'F', ..] when head.Length >= 10 =>
            (BinaryPrimitives.ReadUInt16LittleEndian(head[6..]), BinaryPrimitives.ReadUInt16LittleEndian(head[8..])),
        [(byte)'B', (byte)'M', ..] when head.Length >= 26 =>
            (Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(head[18..])), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(head[22..]))),
        [0xFF, 0xD8, ..] => JpegSize(head),
        _ => null,
    };

    /// <summary>Whether a picture of this size is more than <see cref="MaxPixels"/>.</summary>
    public static bool IsTooBig((int Width, int Height) size) => (long)size.Width * size.Height > MaxPixels;

    /// <summary>The first start-of-frame marker's size; markers before it are skipped by their lengths.</summary>
    static (int, int)? JpegSize(ReadOnlySpan<byte> jpeg)
    {
        for (var at = 2; at + 9 < jpeg.Length && jpeg[at] == 0xFF;)
        {
            var marker = jpeg[at + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 2)..]);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return (BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(jpeg[(at + 5)..]));
            at += 2 + length;
        }
        return null;
    }
}

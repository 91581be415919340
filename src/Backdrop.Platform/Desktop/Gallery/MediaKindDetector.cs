using System.Text;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// Tells pictures from videos by the signatures at the start of a file, never by its name: a renamed file, a
/// download without an ending or a phone export with the wrong one is still recognised, and a text file named
/// "clip.mp4" is not taken for a video.
/// </summary>
static class MediaKindDetector
{
    /// <summary>Enough for every signature below; an MPEG transport stream shows its sync byte at 0, 188 and 376.</summary>
    public const int HeaderLength = 512;

    const int TransportPacket = 188;
    const int TimestampedPacket = 192;

    /// <summary>ISO media brands that hold still pictures (HEIF, AVIF) rather than a movie.</summary>
    static readonly HashSet<string> PictureBrands = ["heic", "heix", "heim", "heis", "mif1", "msf1", "avif"];

    /// <summary>Top-level atoms that old QuickTime files begin with instead of "ftyp".</summary>
    static readonly HashSet<string> QuickTimeAtoms = ["moov", "mdat", "wide", "pnot"];

    /// <summary>The kind of the file at <paramref name="path"/>; a missing, unreadable or empty file is <see cref="MediaKind.Other"/>.</summary>
    public static MediaKind Of(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var header = new byte[HeaderLength];
            var length = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return Of(header.AsSpan(0, length));
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return MediaKind.Other;
        }
    }

    public static MediaKind Of(ReadOnlySpan<byte> header)
    {
        if (IsPicture(header)) return MediaKind.Image;
        if (IsVideo(header)) return MediaKind.Video;
        return MediaKind.Other;
    }

    static bool IsPicture(ReadOnlySpan<byte> h) =>
        h.StartsWith<byte>([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
        || h.StartsWith<byte>([0xFF, 0xD8, 0xFF])
        || h.StartsWith("GIF87a"u8) || h.StartsWith("GIF89a"u8)
        || (h.StartsWith("RIFF"u8) && Text(h, 8, 4) == "WEBP")
        || IsBitmap(h)
        || (Text(h, 4, 4) == "ftyp" && PictureBrands.Contains(Text(h, 8, 4)));

    /// <summary>"BM" alone starts plenty of text files, so the size of the header that follows must be one of the bitmap header sizes.</summary>
    static bool IsBitmap(ReadOnlySpan<byte> h) =>
        h.Length >= 18 && h.StartsWith("BM"u8) && BitConverter.ToUInt32(h.Slice(14, 4)) is 12 or 40 or 52 or 56 or 64 or 108 or 124;

    static bool IsVideo(ReadOnlySpan<byte> h) =>
        Text(h, 4, 4) == "ftyp"
        || QuickTimeAtoms.Contains(Text(h, 4, 4))
        || h.StartsWith<byte>([0x1A, 0x45, 0xDF, 0xA3])
        || (h.StartsWith("RIFF"u8) && Text(h, 8, 4) == "AVI ")
        || h.StartsWith<byte>([0x00, 0x00, 0x01, 0xBA])
        || h.StartsWith("FLV\x01"u8)
        || h.StartsWith<byte>([0x30, 0x26, 0xB2, 0x75, 0x8E, 0x66, 0xCF, 0x11])
        || IsTransportStream(h, 0, TransportPacket)
        || IsTransportStream(h, 4, TimestampedPacket);

    /// <summary>A transport stream has no header, only packets that each begin with 0x47; three in a row rule out chance.</summary>
    static bool IsTransportStream(ReadOnlySpan<byte> h, int first, int packet)
    {
        for (var i = 0; i < 3; i++)
        {
            var at = first + i * packet;
            if (at >= h.Length || h[at] != 0x47) return false;
        }
        return true;
    }

    static string Text(ReadOnlySpan<byte> h, int start, int length) =>
        h.Length >= start + length ? Encoding.ASCII.GetString(h.Slice(start, length)) : "";
}

using Raylib_cs;
using Backdrop.Platform.Desktop;
using Backdrop.Platform.Rendering;

using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Backend.Raylib;

// Inside the namespace, so our Color, Font and Material win over raylib's types of the same names.

/// <summary>Picture files through raylib's image loader and writer, which run on the CPU and need no window.</summary>
public sealed class RaylibImageCodec : IImageCodec
{
    // Picture files load before any window exists, and raylib reports each at info level; keep its warnings only.
    static RaylibImageCodec() => SetTraceLogLevel(TraceLogLevel.Warning);

    public Texture? Load(string path, int maxSize, bool mipmaps = false)
    {
        if (!File.Exists(path)) return null;
        var texture = Decode(File.ReadAllBytes(path), maxSize);
        if (texture is not null) texture.UseMipmaps = mipmaps;
        return texture;
    }

    /// <summary>Decodes a picture file held in memory; raylib's decoders keep no shared state, so any thread may call it.</summary>
    public unsafe Texture? Decode(byte[] bytes, int maxSize)
    {
        if (PictureHeader.SizeOf(bytes) is { } size && PictureHeader.IsTooBig(size)) return null;
        var image = LoadByContent(bytes);
        if (image.Width <= 0 || image.Height <= 0)
        {
            UnloadImage(image);
            return null;
        }
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Upright(ref image, ExifOrientation.Read(bytes));
            FitWithin(ref image, maxSize);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return Texture.FromPixels(image.Width, image.Height, pixels);
        }
        finally { UnloadImage(image); }
    }

    /// <summary>raylib picks its decoder by file ending; the first bytes say what the file really is, whatever its name.</summary>
    /// <summary>Turns and mirrors the decoded picture as its EXIF orientation asks, so it shows the way it was taken.</summary>
    static void Upright(ref Image image, int orientation)
    {
        if (orientation is 5 or 6 or 7) ImageRotateCW(ref image);
        if (orientation == 8) ImageRotateCCW(ref image);
        if (orientation is 2 or 3 or 5) ImageFlipHorizontal(ref image);
        if (orientation is 3 or 4 or 7) ImageFlipVertical(ref image);
    }

    public string Formats => "PNG, JPEG, BMP and GIF";

    public string WhyNot(string path)
    {
        if (!File.Exists(path)) return FileProblems.Missing(path);
        byte[] head;
        try
        {
            using var file = File.OpenRead(path);
            head = new byte[Math.Min(file.Length, 64 * 1024)];
            file.ReadExactly(head);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({fault.Message})";
        }
        if (KindOf(head) is null) return $"Backdrop opens {Formats} pictures";
        if (PictureHeader.SizeOf(head) is { } size && PictureHeader.IsTooBig(size))
            return $"it is {size.Width} × {size.Height} pixels, more than the {PictureHeader.MaxPixels / 1_000_000} megapixels Backdrop opens";
        return "it is damaged or cut short";
    }

    static Image LoadByContent(byte[] bytes) => KindOf(bytes) is { } kind ? LoadImageFromMemory(kind, bytes) : default;

    static string? KindOf(ReadOnlySpan<byte> head) => head switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png",
        [0xFF, 0xD8, 0xFF, ..] => ".jpg",
        [(byte)'B', (byte)'M', ..] => ".bmp",
        [(byte)'G', (byte)'I', (byte)'F', ..] => ".gif",
        _ => null,
    };

    public unsafe bool SavePng(Texture texture, string path)
    {
        var pixels = texture.GetPixels();
        if (pixels.IsEmpty) return false;
        var format = texture.Format == TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            return ExportImage(image, path);
        }
    }

    static void FitWithin(ref Image image, int maxSize)
    {
        var longest = Math.Max(image.Width, image.Height);
        if (maxSize <= 0 || longest <= maxSize) return;
        var scale = (float)maxSize / longest;
        ImageResize(ref image, Math.Max(1, (int)(image.Width * scale)), Math.Max(1, (int)(image.Height * scale)));
    }
}

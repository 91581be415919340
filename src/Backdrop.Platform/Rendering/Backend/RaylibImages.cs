using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Rendering.Backend;

/// <summary>Picture files through raylib's image loader and writer, which run on the CPU and need no window.</summary>
static class RaylibImages
{
    // Picture files load before any window exists, and raylib reports each at info level; keep its warnings only.
    static RaylibImages() => SetTraceLogLevel(TraceLogLevel.Warning);

    public static Texture? Load(string path, int maxSize) => File.Exists(path) ? Decode(File.ReadAllBytes(path), maxSize) : null;

    /// <summary>Decodes a picture file held in memory; raylib's decoders keep no shared state, so any thread may call it.</summary>
    public static unsafe Texture? Decode(byte[] bytes, int maxSize)
    {
        var image = LoadByContent(bytes);
        if (image.Width <= 0 || image.Height <= 0)
        {
            UnloadImage(image);
            return null;
        }
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            FitWithin(ref image, maxSize);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return Texture.FromPixels(image.Width, image.Height, pixels);
        }
        finally { UnloadImage(image); }
    }

    /// <summary>raylib picks its decoder by file ending; the first bytes say what the file really is, whatever its name.</summary>
    static Image LoadByContent(byte[] bytes) => KindOf(bytes) is { } kind ? LoadImageFromMemory(kind, bytes) : default;

    static string? KindOf(ReadOnlySpan<byte> head) => head switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png",
        [0xFF, 0xD8, 0xFF, ..] => ".jpg",
        [(byte)'B', (byte)'M', ..] => ".bmp",
        [(byte)'G', (byte)'I', (byte)'F', ..] => ".gif",
        _ => null,
    };

    public static unsafe bool SavePng(Texture texture, string path)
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

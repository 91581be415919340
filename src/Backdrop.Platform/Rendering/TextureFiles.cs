using Backdrop.Platform.Rendering.Backend;

namespace Backdrop.Platform.Rendering;

/// <summary>Loads PNG, JPEG and BMP files into textures and writes textures as PNG; works with or without a window.</summary>
public static class TextureFiles
{
    /// <summary>
    /// The picture at <paramref name="path"/>, scaled down to fit <paramref name="maxSize"/> on its longer side
    /// (−1: the device's largest texture), or null when the file is missing or is not a picture.
    /// </summary>
    public static Texture? Load(string path, int maxSize = -1, bool mipmaps = false)
    {
        var limit = maxSize < 0 ? GraphicsBackend.Current?.MaxTextureSize ?? 8192 : maxSize;
        var texture = RaylibImages.Load(path, limit);
        if (texture is null) return null;
        texture.Name = Path.GetFileName(path);
        texture.UseMipmaps = mipmaps;
        return texture;
    }

    /// <summary>
    /// The picture whose file bytes are <paramref name="bytes"/> (PNG, JPEG, BMP), scaled down like <see cref="Load"/>,
    /// or null when they are not a picture. Needs no window and runs on any thread, so downloads decode off the frame loop.
    /// </summary>
    public static Texture? Decode(byte[] bytes, int maxSize = -1)
    {
        var limit = maxSize < 0 ? GraphicsBackend.Current?.MaxTextureSize ?? 8192 : maxSize;
        return RaylibImages.Decode(bytes, limit);
    }

    /// <summary>Writes the texture's pixels as a PNG file; false when it has no CPU pixels or the write fails.</summary>
    public static bool SavePng(Texture texture, string path) => RaylibImages.SavePng(texture, path);
}

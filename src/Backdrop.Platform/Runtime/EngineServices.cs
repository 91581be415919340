using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Runtime;

/// <summary>
/// The machine's facilities one engine works with, handed to it by its host. Nothing here is process-wide, so two
/// engines in one process (a test's window and a headless one) never see each other's. A headless engine has no
/// graphics or clipboard.
/// </summary>
public sealed record EngineServices
{
    /// <summary>The GPU side of textures and targets; null when no window is open.</summary>
    public IGraphicsBackend? Graphics { get; init; }

    /// <summary>Picture files to textures and back; null when the host gave no decoder, and then no picture loads.</summary>
    public IImageCodec? Images { get; init; }

    /// <summary>Puts text on the system clipboard; null falls back to a clipboard tool.</summary>
    public Action<string>? Clipboard { get; init; }

    /// <summary>Reads the system clipboard's text; null when the host has none, and then pasting does nothing.</summary>
    public Func<string?>? ClipboardText { get; init; }

    /// <summary>The faces text is drawn and measured with; the graphics backend gives them real metrics.</summary>
    public FontSet Fonts { get; init; } = new();

    /// <summary>
    /// The picture at <paramref name="path"/>, scaled down to fit <paramref name="maxSize"/> on its longer side
    /// (−1: the device's largest texture), or null when the file is missing, is not a picture, or no codec is set.
    /// </summary>
    public Texture? LoadPicture(string path, int maxSize = -1, bool mipmaps = false)
    {
        var limit = maxSize < 0 ? Graphics?.MaxTextureSize ?? DefaultMaxTextureSize : maxSize;
        var texture = Images?.Load(path, limit, mipmaps);
        if (texture is not null) texture.Name = Path.GetFileName(path);
        return texture;
    }

    /// <summary>The picture whose file bytes are <paramref name="bytes"/>, scaled like <see cref="LoadPicture"/>; null when they are not one or no codec is set. Any thread.</summary>
    public Texture? DecodePicture(byte[] bytes, int maxSize = -1) =>
        Images?.Decode(bytes, maxSize < 0 ? Graphics?.MaxTextureSize ?? DefaultMaxTextureSize : maxSize);

    /// <summary>Writes the texture's pixels as a PNG file; false when it has no CPU pixels, no codec is set or the write fails.</summary>
    public bool SavePng(Texture texture, string path) => Images?.SavePng(texture, path) ?? false;

    const int DefaultMaxTextureSize = 8192;
}

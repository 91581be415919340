namespace Backdrop.Platform.Rendering;

/// <summary>Decodes picture files into textures and writes textures as PNG; works with or without a window.</summary>
public interface IImageCodec
{
    /// <summary>
    /// The picture at <paramref name="path"/>, scaled down to fit <paramref name="maxSize"/> on its longer side,
    /// or null when the file is missing or is not a picture.
    /// </summary>
    Texture? Load(string path, int maxSize, bool mipmaps = false);

    /// <summary>The picture whose file bytes are <paramref name="bytes"/>, scaled down like <see cref="Load"/>, or null when they are not one; any thread.</summary>
    Texture? Decode(byte[] bytes, int maxSize);

    /// <summary>The picture formats <see cref="Load"/> reads, in words for a message: "PNG, JPEG, …".</summary>
    string Formats { get; }

    /// <summary>Why the picture at <paramref name="path"/> does not load, in words that end a sentence: its real cause.</summary>
    string WhyNot(string path);

    /// <summary>Writes the texture's pixels as a PNG file; false when it has no CPU pixels or the write fails.</summary>
    bool SavePng(Texture texture, string path);
}

namespace Backdrop.Platform.Rendering;

/// <summary>
/// A picture the renderer can draw. Pixels set from the CPU are kept here and copied to the GPU lazily by the
/// graphics backend on the main thread, so decoders and headless tests never need a GL context.
/// Rows run top to bottom, as decoders and image files deliver them.
/// </summary>
public class Texture : IDisposable
{
    byte[]? _pixels;

    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0) throw new ArgumentOutOfRangeException(nameof(width), width, "A texture needs a positive width.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "A texture needs a positive height.");
        Width = width;
        Height = height;
        Format = format;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public int BytesPerPixel => Format == TextureFormat.Rgba32 ? 4 : 3;
    public bool IsDestroyed { get; private set; }

    /// <summary>Counts CPU-side changes; the backend uploads when its copy is older.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU copy, if one was made.</summary>
    public object? GpuResource { get; set; }

    /// <summary>The backend that made the GPU copy, and so frees it.</summary>
    public IGraphicsBackend? GpuOwner { get; set; }

    public bool HasPixels => _pixels is not null;

    /// <summary>Asks the backend for a mipmap chain, so a large picture drawn small stays smooth.</summary>
    public bool UseMipmaps { get; set; }

    public static Texture FromPixels(int width, int height, ReadOnlySpan<byte> pixels, TextureFormat format = TextureFormat.Rgba32)
    {
        var texture = new Texture(width, height, format);
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>Replaces every pixel; the span holds width × height pixels in this texture's format.</summary>
    public void SetPixels(ReadOnlySpan<byte> pixels)
    {
        var size = Width * Height * BytesPerPixel;
        if (pixels.Length != size) throw new ArgumentException($"Expected {size} bytes for {Width}×{Height}, got {pixels.Length}.", nameof(pixels));
        _pixels ??= new byte[size];
        pixels.CopyTo(_pixels);
        MarkChanged();
    }

    /// <summary>The CPU copy of the pixels; empty when the picture lives on the GPU only.</summary>
    public ReadOnlySpan<byte> GetPixels() => _pixels;

    /// <summary>Writes into the CPU copy directly; call <see cref="MarkChanged"/> when done.</summary>
    public Span<byte> PixelsForWriting() => _pixels ??= new byte[Width * Height * BytesPerPixel];

    public void MarkChanged()
    {
        Version++;
        OnPixelsChanged();
    }

    /// <summary>Called after every CPU-side change of the pixels.</summary>
    protected virtual void OnPixelsChanged() { }

    /// <summary>Frees the GPU copy and the pixels; drawing a destroyed texture draws nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        GpuOwner?.Release(this);
        GpuResource = null;
        GpuOwner = null;
        _pixels = null;
    }

    public void Dispose() => Destroy();

    public override string ToString() => $"{Name} {Width}×{Height}";
}

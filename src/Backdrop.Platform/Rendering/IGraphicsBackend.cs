namespace Backdrop.Platform.Rendering;

/// <summary>The GPU side of textures and targets: the raylib backend implements it; headless runs have none.</summary>
public interface IGraphicsBackend
{
    /// <summary>The painter that draws through this backend; usable on the main thread only.</summary>
    Painter Painter { get; }

    /// <summary>Largest texture side the device accepts.</summary>
    int MaxTextureSize { get; }

    void Release(Texture texture);

    /// <summary>Copies the target's pixels, top row first, as RGBA into <paramref name="rgba"/>.</summary>
    void ReadPixels(RenderTarget target, Span<byte> rgba);

    /// <summary>Copies the drawn, not yet shown, screen, top row first, as RGBA.</summary>
    byte[] ReadScreen(out int width, out int height);
}

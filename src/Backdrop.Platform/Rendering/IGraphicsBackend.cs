namespace Backdrop.Platform.Rendering;

/// <summary>The GPU side of textures and targets: the raylib backend implements it; headless runs have none.</summary>
public interface IGraphicsBackend
{
    /// <summary>The painter that draws through this backend; usable on the main thread only.</summary>
    Painter Painter { get; }

    /// <summary>Largest texture side the device accepts.</summary>
    int MaxTextureSize { get; }

    /// <summary>Frees the texture's GPU copy; from any thread, though the device's own thread may do it later.</summary>
    void Release(Texture texture);

    /// <summary>Frees the shader's compiled program, like a texture's copy; it compiles again if drawn with later.</summary>
    void Release(Shader shader);

    /// <summary>
    /// Copies a texture's changed pixels to the device now instead of at its next draw, so the copy can run while
    /// the device is still drawing an earlier frame. Render targets are left to their draw.
    /// </summary>
    void Upload(Texture texture);

    /// <summary>Copies the target's pixels, top row first, as RGBA into <paramref name="rgba"/>.</summary>
    void ReadPixels(RenderTarget target, Span<byte> rgba);

    /// <summary>
    /// Copies the target's pixels as RGBA in the order the device keeps them, bottom row first: one copy less than
    /// <see cref="ReadPixels"/>, for a reader that can take the rows in either order.
    /// </summary>
    void ReadPixelsBottomUp(RenderTarget target, Span<byte> rgba);

    /// <summary>
    /// Starts the device on everything drawn so far and returns at once, so it draws while the caller goes on;
    /// a later read of a target then waits only for what is left.
    /// </summary>
    void Flush();

    /// <summary>Copies the drawn, not yet shown, screen, top row first, as RGBA.</summary>
    byte[] ReadScreen(out int width, out int height);
}

namespace Backdrop.Platform.Rendering;

/// <summary>Reads the drawn screen; meaningful at the end of a frame, once everything is drawn and before it is shown.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Copies the screen area <paramref name="source"/> (pixels, origin bottom-left) into the texture with its
    /// bottom-left corner at (<paramref name="x"/>, <paramref name="y"/>). Without a backend (no window) the screen reads as black.
    /// </summary>
    public static void ReadInto(IGraphicsBackend? backend, Texture texture, Rect source, int x, int y)
    {
        var destination = texture.PixelsForWriting();
        if (backend is null) return;
        var screen = backend.ReadScreen(out var width, out var height);
        var bpp = texture.BytesPerPixel;
        for (var row = 0; row < (int)source.Height; row++)
        {
            int fromY = height - 1 - ((int)source.Y + row), toY = texture.Height - 1 - (y + row);
            if (fromY < 0 || fromY >= height || toY < 0 || toY >= texture.Height) continue;
            for (var column = 0; column < (int)source.Width; column++)
            {
                int fromX = (int)source.X + column, toX = x + column;
                if (fromX < 0 || fromX >= width || toX < 0 || toX >= texture.Width) continue;
                var s = (fromY * width + fromX) * 4;
                var d = (toY * texture.Width + toX) * bpp;
                screen.AsSpan(s, bpp).CopyTo(destination[d..]);
            }
        }
    }
}

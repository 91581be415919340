using System.Numerics;
using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>
/// Picks a key colour from the foreground as the camera recorded it: the mean of a small square of the un-keyed
/// source frame's pixels around the point, so one noisy pixel or a compression block edge does not decide it. It
/// must never read the keyed output, where the screen is already gone or mixed with the background.
/// </summary>
public static class Eyedropper
{
    /// <summary>Pixels each side of the picked one: a 5×5 square.</summary>
    public const int Radius = 2;

    /// <summary>The mean colour around pixel (<paramref name="x"/>, <paramref name="y"/>), counted from the top-left; the square is cut at the frame's edges.</summary>
    public static Color Sample(ReadOnlySpan<byte> rgba, int width, int height, int x, int y, int radius = Radius)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Expected {width}×{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        (x, y) = (Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1));
        long r = 0, g = 0, b = 0, count = 0;
        for (var row = Math.Max(0, y - radius); row <= Math.Min(height - 1, y + radius); row++)
        for (var column = Math.Max(0, x - radius); column <= Math.Min(width - 1, x + radius); column++)
        {
            var i = (row * width + column) * 4;
            (r, g, b, count) = (r + rgba[i], g + rgba[i + 1], b + rgba[i + 2], count + 1);
        }
        return new Color(r / 255f / count, g / 255f / count, b / 255f / count);
    }

    /// <summary>
    /// The same at a point of the source frame given as texture coordinates, 0 to 1 with v up, as the painter
    /// places the frame; a click on the foreground view maps to them through the view's rectangle and uv rectangle.
    /// </summary>
    public static Color Sample(Texture source, Vector2 uv, int radius = Radius)
    {
        var x = (int)MathF.Floor(uv.X * source.Width);
        var y = (int)MathF.Floor((1 - uv.Y) * source.Height);
        return Sample(source.GetPixels(), source.Width, source.Height, x, y, radius);
    }
}

using Backdrop.Platform.Rendering;

namespace Backdrop.TestSupport;

/// <summary>The drawn screen as RGBA rows, top row first, read at the end of one frame.</summary>
public readonly record struct Screenshot(byte[] Pixels, int Width, int Height)
{
    /// <summary>The colour at (x, y) with y counted up from the bottom, as the painter and the layout count it.</summary>
    public Color At(int x, int yUp)
    {
        var i = ((Height - 1 - yUp) * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

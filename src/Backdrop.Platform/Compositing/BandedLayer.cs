namespace Backdrop.Platform.Compositing;

/// <summary>
/// A layer whose pixels are made while the frame is composed, band by band of row pairs on the compositor's own
/// workers, instead of a picture made whole beforehand (a foreground keyed on the way): its rows go from the worker's
/// cache straight into the blend and the YUV conversion, and the layer is never held whole. It is drawn at its own
/// size; its top lies on an even row, so the frame's row pairs are its own.
/// </summary>
public abstract class BandedLayer
{
    protected BandedLayer(int x, int y, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((y & 1) != 0) throw new ArgumentException($"A banded layer's top must lie on an even row, not {y}.", nameof(y));
        (X, Y, Width, Height) = (x, y, width, height);
    }

    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>A worker's means of making the layer's rows, for bands of up to <paramref name="bandPairs"/> of its row pairs.</summary>
    public abstract IBandedRows Open(int bandPairs);
}

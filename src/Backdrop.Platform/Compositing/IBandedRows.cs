namespace Backdrop.Platform.Compositing;

/// <summary>One worker's side of a <see cref="BandedLayer"/>: a band of the layer's row pairs begun, then its pairs read in order.</summary>
public interface IBandedRows : IDisposable
{
    /// <summary>Starts the band of the layer's row pairs from <paramref name="firstPair"/> up to, not including, <paramref name="endPair"/>.</summary>
    void Begin(int firstPair, int endPair);

    /// <summary>
    /// Writes row pair <paramref name="pair"/> of the band as premultiplied RGBA rows of the layer's width; a pair
    /// whose second row lies below the layer writes only <paramref name="top"/>.
    /// </summary>
    void Read(int pair, Span<byte> top, Span<byte> bottom);
}

namespace Backdrop.Platform.Compositing;

/// <summary>
/// What one frame of a composition is made of: its size and its pictures from the back, each already at the size it
/// is drawn (a background picture covering the frame, the keyed foreground, stickers and texts as rasterised), over
/// black, and at most one layer made as the frame is composed (<paramref name="Banded"/>), drawn over the first
/// <paramref name="BandedAt"/> pictures. Immutable, so a frame can be composed on other threads while the next one
/// is gathered.
/// </summary>
public sealed record CompositionFrame(int Width, int Height, IReadOnlyList<PlacedPicture> Layers, BandedLayer? Banded = null, int BandedAt = 0);

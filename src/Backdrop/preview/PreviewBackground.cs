using System.Buffers;
using Backdrop.Export;
using Backdrop.Platform.Compositing;

namespace Backdrop.Preview;

/// <summary>
/// The preview's background covering its frame, made on the worker from the picture's own pixels the way the export
/// makes its own (premultiplied, then scaled once to cover), into pictures kept from frame to frame: a clip behind
/// the foreground then costs the main thread only a copy, and no large buffer is made again each frame.
/// </summary>
public sealed class PreviewBackground
{
    PremultipliedPicture? _own, _covering;
    PlacedPicture? _placed;

    /// <summary>The background for a frame of this size: made anew from <paramref name="pixels"/> (whose pooled buffer it hands back), else the last one.</summary>
    public PlacedPicture? Take(BackgroundPixels? pixels, int width, int height)
    {
        if (pixels is null) return _placed;
        try
        {
            _own = PremultipliedPicture.Sized(_own, pixels.Width, pixels.Height);
            _own.Premultiply(pixels.Rgba.AsSpan(0, pixels.Width * pixels.Height * 4));
            var (x, y, w, h) = CompositionSource.Cover(pixels.Width, pixels.Height, width, height);
            _placed = new PlacedPicture(_own.ScaledInto(ref _covering, w, h), x, y);
            return _placed;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pixels.Rgba);
        }
    }

    /// <summary>No background from now on.</summary>
    public void Clear() => _placed = null;
}

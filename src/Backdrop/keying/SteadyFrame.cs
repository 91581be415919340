using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>
/// The frame the key is made from, steadied over time: each 2×2 block (the colour sample video keeps) that changed
/// no more than the camera's noise since the last frame takes the mean of what it was and what it is now, so on a
/// still subject the noise averages out over the frames and the matte and colour stop following it. A block whose
/// mean moved further (the subject moved, the light changed, a cut) is taken as it is now, with a short blend between
/// the two, so motion is never smeared. The first frame, and any frame of another size, is taken as it is.
/// </summary>
sealed class SteadyFrame : IDisposable
{
    /// <summary>Levels (0–255) the block's mean may move in its most changed channel and still count as the same, and from where it counts as changed.</summary>
    const float StillUpTo = 4, MovedFrom = 8;

    /// <summary>The share of the new frame a still block takes.</summary>
    const float StillShare = 0.5f;

    Texture? _texture;

    /// <summary>The steadied frame as a texture; null until the first frame.</summary>
    public Texture? Texture => _texture;

    /// <summary>Steadies the frame's RGBA pixels (rows top first) against the last ones steadied.</summary>
    public void Update(Texture frame)
    {
        if (_texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height)
        {
            _texture?.Destroy();
            _texture = Texture.FromPixels(frame.Width, frame.Height, frame.GetPixels());
            _texture.Name = "steady frame";
            return;
        }
        var steady = _texture;
        Parallel.For(0, (frame.Height + 1) / 2, pair => Blend(frame.GetPixels(), steady.PixelsForWriting(), frame.Width, frame.Height, pair));
        steady.MarkChanged();
    }

    /// <summary>Blends row pair <paramref name="pair"/>'s blocks, each by how far its mean moved.</summary>
    static void Blend(ReadOnlySpan<byte> now, Span<byte> steady, int width, int height, int pair)
    {
        var rows = Math.Min(2, height - 2 * pair);
        for (var x0 = 0; x0 < width; x0 += 2)
        {
            var columns = Math.Min(2, width - x0);
            var moved = 0f;
            for (var c = 0; c < 3; c++)
            {
                var change = 0;
                for (var y = 2 * pair; y < 2 * pair + rows; y++)
                for (var x = x0; x < x0 + columns; x++)
                    change += now[(y * width + x) * 4 + c] - steady[(y * width + x) * 4 + c];
                moved = MathF.Max(moved, MathF.Abs(change) / (float)(rows * columns));
            }
            var t = Math.Clamp((moved - StillUpTo) / (MovedFrom - StillUpTo), 0, 1);
            var weight = StillShare + (1 - StillShare) * t * t * (3 - 2 * t);
            for (var y = 2 * pair; y < 2 * pair + rows; y++)
            for (var x = x0; x < x0 + columns; x++)
            for (var c = 0; c < 4; c++)
            {
                var i = (y * width + x) * 4 + c;
                steady[i] = (byte)(steady[i] + (now[i] - steady[i]) * weight + 0.5f);
            }
        }
    }

    public void Dispose() => _texture?.Destroy();
}

using System.Buffers;

namespace Backdrop.Keying;

/// <summary>
/// The shrink: each pixel's matte lowered to the least colour alpha on two rings around it, the shrink and half
/// of it away at eight angles, which moves every edge inwards. The shader samples the rings with filtering; here
/// they land on the nearest pixel, and the colour alphas come from a first pass over the whole frame.
/// </summary>
sealed class Choke : IDisposable
{
    readonly int _width, _height;
    readonly float[] _colourAlpha;
    readonly (int X, int Y)[] _offsets;

    public Choke(int width, int height, float shrink)
    {
        (_width, _height) = (width, height);
        // Rented, as the ring's planes are: a frame's worth a keyed frame; every entry is written before it is read.
        _colourAlpha = ArrayPool<float>.Shared.Rent(width * height);
        _offsets = [.. Enumerable.Range(0, 8).SelectMany(i => new[] { shrink, 0.5f * shrink }.Select(distance =>
            ((int)MathF.Round(MathF.Cos(i * 0.7853982f) * distance), (int)MathF.Round(MathF.Sin(i * 0.7853982f) * distance))))];
    }

    public void Dispose() => ArrayPool<float>.Shared.Return(_colourAlpha);

    /// <summary>Keeps the row pair's colour alphas for the second pass.</summary>
    public void Keep(KeyRows rows, int pair) => ForEachPixel(rows, pair, (x, y, i) => _colourAlpha[y * _width + x] = rows.PixelAlpha[i]);

    public void Apply(KeyRows rows, int pair) => ForEachPixel(rows, pair, (x, y, i) =>
    {
        var alpha = rows.Alpha[i];
        // Colour alphas never fall below 0, so a matte already at 0 has nothing to be lowered to.
        if (alpha <= 0) return;
        foreach (var (dx, dy) in _offsets)
            alpha = MathF.Min(alpha, _colourAlpha[Math.Clamp(y + dy, 0, _height - 1) * _width + Math.Clamp(x + dx, 0, _width - 1)]);
        rows.Alpha[i] = alpha;
    });

    void ForEachPixel(KeyRows rows, int pair, Action<int, int, int> body)
    {
        var n = rows.Blocks;
        for (var half = 0; half < 2 && 2 * pair + half < _height; half++)
        for (var x = 0; x < _width; x++)
            body(x, 2 * pair + half, 2 * half * n + (x & 1) * n + (x >> 1));
    }
}

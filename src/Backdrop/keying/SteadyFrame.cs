using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
        var (steady, width, height) = (_texture, frame.Width, frame.Height);
        var pairs = (height + 1) / 2;
        Parallel.For(0, (pairs + BandPairs - 1) / BandPairs, band =>
        {
            for (var pair = band * BandPairs; pair < Math.Min(pairs, (band + 1) * BandPairs); pair++)
                Blend(frame.GetPixels(), steady.PixelsForWriting(), width, height, pair, vector: true);
        });
        steady.MarkChanged();
    }

    /// <summary>Row pairs a worker takes at a time: enough that a 1080p frame is a few dozen tasks, not hundreds.</summary>
    const int BandPairs = 16;

    /// <summary>Blends row pair <paramref name="pair"/>'s blocks, each by how far its mean moved; the vector form gives the scalar one's bytes.</summary>
    internal static void Blend(ReadOnlySpan<byte> now, Span<byte> steady, int width, int height, int pair, bool vector)
    {
        var rows = Math.Min(2, height - 2 * pair);
        var x0 = vector && rows == 2 && Vector256.IsHardwareAccelerated ? BlendVectors(now, steady, width, pair) : 0;
        for (; x0 < width; x0 += 2) BlendBlock(now, steady, width, 2 * pair, rows, x0);
    }

    static void BlendBlock(ReadOnlySpan<byte> now, Span<byte> steady, int width, int top, int rows, int x0)
    {
        var columns = Math.Min(2, width - x0);
        var moved = 0f;
        for (var c = 0; c < 3; c++)
        {
            var change = 0;
            for (var y = top; y < top + rows; y++)
            for (var x = x0; x < x0 + columns; x++)
                change += now[(y * width + x) * 4 + c] - steady[(y * width + x) * 4 + c];
            moved = MathF.Max(moved, MathF.Abs(change) / (float)(rows * columns));
        }
        var weight = Weight(moved);
        for (var y = top; y < top + rows; y++)
        for (var x = x0; x < x0 + columns; x++)
        for (var c = 0; c < 4; c++)
        {
            var i = (y * width + x) * 4 + c;
            steady[i] = (byte)(steady[i] + (now[i] - steady[i]) * weight + 0.5f);
        }
    }

    static float Weight(float moved)
    {
        var t = Math.Clamp((moved - StillUpTo) / (MovedFrom - StillUpTo), 0, 1);
        return StillShare + (1 - StillShare) * t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Eight pixels (four blocks) of both rows a step, in the scalar form's operations and order, so each byte is
    /// the same; returns the pixel it stopped at, always even.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int BlendVectors(ReadOnlySpan<byte> now, Span<byte> steady, int width, int pair)
    {
        var nowWords = MemoryMarshal.Cast<byte, int>(now);
        var steadyWords = MemoryMarshal.Cast<byte, int>(steady);
        var (top, bottom) = (2 * pair * width, (2 * pair + 1) * width);
        var partner = Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6);
        var x = 0;
        for (; x + Vector256<int>.Count <= width; x += Vector256<int>.Count)
        {
            var (nowTop, nowBottom) = (Vector256.Create(nowWords.Slice(top + x, 8)), Vector256.Create(nowWords.Slice(bottom + x, 8)));
            var (steadyTop, steadyBottom) = (Vector256.Create(steadyWords.Slice(top + x, 8)), Vector256.Create(steadyWords.Slice(bottom + x, 8)));
            var moved = Vector256<float>.Zero;
            for (var shift = 0; shift < 24; shift += 8)
            {
                var change = Channel(nowTop, shift) - Channel(steadyTop, shift) + (Channel(nowBottom, shift) - Channel(steadyBottom, shift));
                change += Vector256.Shuffle(change, partner);
                moved = Vector256.Max(moved, Vector256.ConvertToSingle(Vector256.Abs(change)) / Vector256.Create(4f));
            }
            var weight = Weight(moved);
            Toward(nowTop, steadyTop, weight).CopyTo(steadyWords.Slice(top + x, 8));
            Toward(nowBottom, steadyBottom, weight).CopyTo(steadyWords.Slice(bottom + x, 8));
        }
        return x;
    }

    static Vector256<int> Channel(Vector256<int> words, int shift) => (words >>> shift) & Vector256.Create(0xFF);

    static Vector256<float> Weight(Vector256<float> moved)
    {
        var t = Vector256.Min(Vector256.Max((moved - Vector256.Create(StillUpTo)) / Vector256.Create(MovedFrom - StillUpTo), Vector256<float>.Zero), Vector256<float>.One);
        return Vector256.Create(StillShare) + Vector256.Create(1 - StillShare) * t * t * (Vector256.Create(3f) - Vector256.Create(2f) * t);
    }

    /// <summary>Each channel of eight pixels moved toward the new frame by its block's weight, rounded as the scalar form rounds.</summary>
    static Vector256<int> Toward(Vector256<int> now, Vector256<int> steady, Vector256<float> weight)
    {
        var result = Vector256<int>.Zero;
        for (var shift = 0; shift < 32; shift += 8)
        {
            var was = Channel(steady, shift);
            var moved = Vector256.ConvertToSingle(was) + Vector256.ConvertToSingle(Channel(now, shift) - was) * weight + Vector256.Create(0.5f);
            result |= Vector256.ConvertToInt32(moved) << shift;
        }
        return result;
    }

    public void Dispose() => _texture?.Destroy();
}

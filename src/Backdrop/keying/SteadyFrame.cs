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
    /// <summary>
    /// Quarter levels the block's mean may move in its most changed channel and still count as the same (4 levels),
    /// and over how many more it comes to count as changed (at 8 levels).
    /// </summary>
    const int StillUpTo = 16, Ramp = 16;

    /// <summary>The new frame's share is in 1/128: a still block takes half of it, a moved one all of it.</summary>
    const int ShareBits = 7, WholeShare = 1 << ShareBits, StillShare = WholeShare / 2;

    /// <summary>The smooth step t²(3·Ramp − 2t), at most Ramp³, brought down to the 64 between a still share and a whole one.</summary>
    const int StepShift = 6;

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
        var moved = 0;
        for (var c = 0; c < 3; c++)
        {
            var change = 0;
            for (var y = top; y < top + rows; y++)
            for (var x = x0; x < x0 + columns; x++)
                change += now[(y * width + x) * 4 + c] - steady[(y * width + x) * 4 + c];
            moved = Math.Max(moved, Math.Abs(change) * 4 / (rows * columns));
        }
        var share = Share(moved);
        for (var y = top; y < top + rows; y++)
        for (var x = x0; x < x0 + columns; x++)
        for (var c = 0; c < 4; c++)
        {
            var i = (y * width + x) * 4 + c;
            steady[i] = (byte)(steady[i] + (((now[i] - steady[i]) * share + WholeShare / 2) >> ShareBits));
        }
    }

    /// <summary>The new frame's share for a block whose mean moved <paramref name="moved"/> quarter levels: a smooth step from still to moved.</summary>
    static int Share(int moved)
    {
        var t = Math.Clamp(moved - StillUpTo, 0, Ramp);
        return StillShare + ((t * t * (3 * Ramp - 2 * t)) >> StepShift);
    }

    /// <summary>
    /// Eight pixels (four blocks) of both rows a step, each channel a 16-bit lane, in the scalar form's integer
    /// operations, so each byte is the same; returns the pixel it stopped at, always even.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int BlendVectors(ReadOnlySpan<byte> now, Span<byte> steady, int width, int pair)
    {
        var (top, bottom) = (2 * pair * width * 4, (2 * pair + 1) * width * 4);
        var x = 0;
        for (; x + 8 <= width; x += 8)
        {
            var (nowTop, nowBottom) = (Vector256.Create(now.Slice(top + 4 * x, 32)), Vector256.Create(now.Slice(bottom + 4 * x, 32)));
            var (steadyTop, steadyBottom) = (Vector256.Create(steady.Slice(top + 4 * x, 32)), Vector256.Create(steady.Slice(bottom + 4 * x, 32)));
            var (lowShare, highShare) = (Shares(nowTop, nowBottom, steadyTop, steadyBottom, upper: false), Shares(nowTop, nowBottom, steadyTop, steadyBottom, upper: true));
            Toward(nowTop, steadyTop, lowShare, highShare).CopyTo(steady.Slice(top + 4 * x, 32));
            Toward(nowBottom, steadyBottom, lowShare, highShare).CopyTo(steady.Slice(bottom + 4 * x, 32));
        }
        return x;
    }

    // Properties rather than fields: the JIT sees constant indices and turns each shuffle into one permute.
    static Vector256<short> Partner => Vector256.Create((short)4, 5, 6, 7, 0, 1, 2, 3, 12, 13, 14, 15, 8, 9, 10, 11);
    static Vector256<short> Next => Vector256.Create((short)1, 2, 0, 3, 5, 6, 4, 7, 9, 10, 8, 11, 13, 14, 12, 15);
    static Vector256<short> First => Vector256.Create((short)0, 0, 0, 0, 4, 4, 4, 4, 8, 8, 8, 8, 12, 12, 12, 12);
    static Vector256<short> Colours => Vector256.Create((short)-1, -1, -1, 0, -1, -1, -1, 0, -1, -1, -1, 0, -1, -1, -1, 0);

    /// <summary>The share of each channel lane of two blocks (the lower or upper four pixels of the step), every lane of a block the same.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<short> Shares(Vector256<byte> nowTop, Vector256<byte> nowBottom, Vector256<byte> steadyTop, Vector256<byte> steadyBottom, bool upper)
    {
        var change = Half(nowTop, upper) - Half(steadyTop, upper) + (Half(nowBottom, upper) - Half(steadyBottom, upper));
        change += Vector256.Shuffle(change, Partner);
        var moved = Vector256.Abs(change) & Colours;
        moved = Vector256.Max(moved, Vector256.Max(Vector256.Shuffle(moved, Next), Vector256.Shuffle(Vector256.Shuffle(moved, Next), Next)));
        moved = Vector256.Shuffle(moved, First);
        var t = Vector256.Min(Vector256.Max(moved - Vector256.Create((short)StillUpTo), Vector256<short>.Zero), Vector256.Create((short)Ramp));
        return Vector256.Create((short)StillShare) + ((t * t * (Vector256.Create((short)(3 * Ramp)) - t - t)) >> StepShift);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<short> Half(Vector256<byte> pixels, bool upper)
    {
        var (lower, higher) = Vector256.Widen(pixels);
        return (upper ? higher : lower).AsInt16();
    }

    /// <summary>Eight pixels moved toward the new frame by their blocks' shares, rounded as the scalar form rounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<byte> Toward(Vector256<byte> now, Vector256<byte> steady, Vector256<short> lowShare, Vector256<short> highShare)
    {
        var half = Vector256.Create((short)(WholeShare / 2));
        var low = Half(steady, false) + (((Half(now, false) - Half(steady, false)) * lowShare + half) >> ShareBits);
        var high = Half(steady, true) + (((Half(now, true) - Half(steady, true)) * highShare + half) >> ShareBits);
        return Vector256.Narrow(low.AsUInt16(), high.AsUInt16());
    }

    public void Dispose() => _texture?.Destroy();
}

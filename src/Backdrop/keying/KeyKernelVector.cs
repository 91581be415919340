/*
 * Works out the matte and then the subject's colour for the part of a row pair that fills whole
 * vectors. The four pixels of block k lie at k, k + n, k + 2n and k + 3n, so one load takes the
 * same pixel of eight neighbouring blocks. Matte must run before Colour on the same KeyRows,
 * because Colour reads the alphas and trust it stores. Tiles carries knowledge between steps:
 * Matte obeys Deep, Colour writes Clear. The returned block index is what KeyKernel's method of
 * the same name takes as its first.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using V = System.Runtime.Intrinsics.Vector256<float>;

namespace Backdrop.Keying;

/// <summary>
/// <see cref="KeyKernel"/> eight blocks at a time with <see cref="Vector256"/>: the same operations in the same
/// order, so every lane gives the scalar reference's value to the bit. Both branches of a choice are computed and
/// one selected; a lane's unused branch may divide by nothing, which is never read. Each call returns the first
/// block it left for the scalar kernel (the tail that does not fill a vector). What is known of a tile
/// (<see cref="KeyTile"/>) is left out: a deep one's alphas are 0 without their maths, and a tile whose alphas all
/// came out 0 has no colour worked out (its trust and block alpha are not needed either).
/// </summary>
static class KeyKernelVector
{
    public static bool IsAvailable => Vector256.IsHardwareAccelerated;

    static V C(float value) => Vector256.Create(value);
    public static V Luma(V r, V g, V b) => C(0.299f) * r + C(0.587f) * g + C(0.114f) * b;
    public static V ChromaBlue(V r, V g, V b) => C(-0.168736f) * r - C(0.331264f) * g + C(0.5f) * b;
    public static V ChromaRed(V r, V g, V b) => C(0.5f) * r - C(0.418688f) * g - C(0.081312f) * b;
    static V Clamp01(V value) => Vector256.Min(Vector256.Max(value, V.Zero), V.One);
    /// <summary>
    /// Kept as separate multiplies and one add, like the scalar Mix: a fused multiply-add, or a +
    /// (b - a) * t, rounds differently and would break the match to the bit.
    /// </summary>
    static V Mix(V a, V b, V t) => a * (V.One - t) + b * t;

    /// <summary>
    /// No bounds are checked: the caller must have eight floats from the index on. The loops ensure
    /// it, since k + 8 &lt;= n puts the last load, at k + 3n, wholly below 4n.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static V Load(float[] array, int at) => Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(array), (nuint)at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Store(V value, float[] array, int at) => value.StoreUnsafe(ref MemoryMarshal.GetArrayDataReference(array), (nuint)at);

    internal readonly record struct Screen(V Blue, V Red, V Saturation, V Start, V Ramp, V Luma);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Screen ScreenOf(in KeyUniforms key, KeyRows rows, int k)
    {
        V r = Load(rows.ScreenR, k), g = Load(rows.ScreenG, k), b = Load(rows.ScreenB, k);
        V blue = ChromaBlue(r, g, b), red = ChromaRed(r, g, b);
        var saturation = Vector256.Max(Vector256.Sqrt(blue * blue + red * red), C(0.02f));
        // With a noise floor of 0.015 and a threshold of 0, a saturation of 0.02 starts the ramp
        // at 0.75. A wanted ramp of 0.9 is then cut to 0.25, so that it ends at 1.
        var start = Vector256.Max(C(key.Threshold), C(key.NoiseFloor) / saturation);
        return new Screen(blue, red, saturation, start, Vector256.Min(C(key.Ramp), Vector256.Max(V.One - start, C(KeyKernel.LeastRamp))), Luma(r, g, b));
    }

    static V ColourAlpha(in Screen screen, V kept, V r, V g, V b)
    {
        V blue = ChromaBlue(r, g, b) - screen.Blue, red = ChromaRed(r, g, b) - screen.Red;
        return Clamp01((Vector256.Sqrt(blue * blue + red * red) / kept - screen.Start) / screen.Ramp);
    }

    internal static (V R, V G, V B) Mean(KeyRows rows, int k)
    {
        var n = rows.Blocks;
        // The pairs are added first and then their sums, as in the scalar Mean; float addition in
        // another order can round differently.
        V Of(float[] c) => ((Load(c, k) + Load(c, k + n)) + (Load(c, k + 2 * n) + Load(c, k + 3 * n))) * C(0.25f);
        return (Of(rows.R), Of(rows.G), Of(rows.B));
    }

    /// <summary>
    /// Tiles must be set for this row pair beforehand, as the rented array is reused and may hold
    /// old marks. Only Deep takes the short way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Matte(KeyRows rows, in KeyUniforms key)
    {
        var n = rows.Blocks;
        var k = 0;
        for (; k + V.Count <= n; k += V.Count)
        {
            if (rows.Tiles[k / V.Count] == KeyTile.Deep)
            {
                // Trust and BlockAlpha keep stale values here, which does no harm while these
                // alphas stay 0, as Colour then skips the tile before reading them.
                for (var i = k; i < 4 * n; i += n)
                {
                    Store(V.Zero, rows.PixelAlpha, i);
                    Store(V.Zero, rows.Alpha, i);
                }
                continue;
            }
            var screen = ScreenOf(key, rows, k);
            var (mr, mg, mb) = Mean(rows, k);
            var blockLift = Luma(mr, mg, mb) - screen.Luma;
            // The divisor keeps its sign, so subjects darker than the screen work too: block lift
            // -0.2, pixel lift -0.3 and block alpha 0.5 share out 0.75. Where 1e-4 stands in,
            // contrast is below 0.005 and trust is 0, so the shared value has no weight.
            var divisor = Vector256.ConditionalSelect(Vector256.LessThan(Vector256.Abs(blockLift), C(1e-4f)), C(1e-4f), blockLift);
            for (var i = k; i < 4 * n; i += n)
            {
                V r = Load(rows.R, i), g = Load(rows.G, i), b = Load(rows.B, i), kept = Load(rows.Kept, i);
                var blockAlpha = ColourAlpha(screen, kept, mr, mg, mb);
                var mixed = Clamp01(Vector256.Min(blockAlpha, V.One - blockAlpha) / C(0.05f));
                var contrast = Vector256.Abs(blockLift) / Vector256.Max(blockAlpha, C(0.02f));
                // Trust rises from 0 at a contrast of 0.05 to 1 at 0.1, and fades out as the block
                // alpha comes within 0.05 of 0 or 1.
                var trust = mixed * Clamp01(contrast / C(0.05f) - V.One);
                Store(trust, rows.Trust, i);
                Store(blockAlpha, rows.BlockAlpha, i);
                var pixelAlpha = ColourAlpha(screen, kept, r, g, b);
                var shared = Clamp01(blockAlpha * (Luma(r, g, b) - screen.Luma) / divisor);
                Store(pixelAlpha, rows.PixelAlpha, i);
                Store(Mix(pixelAlpha, shared, trust), rows.Alpha, i);
            }
        }
        return k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Colour(KeyRows rows, in KeyUniforms key)
    {
        // Returning 0 leaves every block to the scalar kernel, which writes the alpha as grey.
        if (key.ShowMatte) return 0;
        var n = rows.Blocks;
        V least = C(KeyKernel.Least), spill = C(key.Spill), veil = C(key.Veil);
        var k = 0;
        for (; k + V.Count <= n; k += V.Count)
        {
            if (Vector256.EqualsAll(Vector256.Max(Vector256.Max(Load(rows.Alpha, k), Load(rows.Alpha, k + n)), Vector256.Max(Load(rows.Alpha, k + 2 * n), Load(rows.Alpha, k + 3 * n))), V.Zero))
            {
                // OutR, OutG and OutB are not written for this tile, so whoever reads them must
                // check for Clear first.
                rows.Tiles[k / V.Count] = KeyTile.Clear;
                continue;
            }
            var screen = ScreenOf(key, rows, k);
            var (mr, mg, mb) = Mean(rows, k);
            V blockBlue = ChromaBlue(mr, mg, mb), blockRed = ChromaRed(mr, mg, mb);
            V screenR = Load(rows.ScreenR, k), screenG = Load(rows.ScreenG, k), screenB = Load(rows.ScreenB, k);
            for (var i = k; i < 4 * n; i += n)
            {
                V trust = Load(rows.Trust, i), blockAlpha = Load(rows.BlockAlpha, i);
                V r = Load(rows.R, i), g = Load(rows.G, i), b = Load(rows.B, i), alpha = Load(rows.Alpha, i);
                // Colour difference is unmixed with this alpha, brightness with the final one:
                // where trust is 1, the four pixels take the block's mean colour difference and
                // differ only in brightness.
                var chromaAlpha = Mix(Load(rows.PixelAlpha, i), blockAlpha, trust);
                var blue = Mix(ChromaBlue(r, g, b), blockBlue, trust);
                var red = Mix(ChromaRed(r, g, b), blockRed, trust);
                var unmix = Vector256.GreaterThan(chromaAlpha, least);
                blue = Vector256.ConditionalSelect(unmix, (blue - (V.One - chromaAlpha) * screen.Blue) / chromaAlpha, blue);
                red = Vector256.ConditionalSelect(unmix, (red - (V.One - chromaAlpha) * screen.Red) / chromaAlpha, red);
                var luma = Luma(r, g, b);
                // For example, luma 0.5 at alpha 0.5 over a screen luma of 0.4 gives (0.5 - 0.2) /
                // 0.5 = 0.6.
                luma = Vector256.ConditionalSelect(Vector256.GreaterThan(alpha, least), (luma - (V.One - alpha) * screen.Luma) / alpha, luma);
                // Unmixing can overshoot at small alphas, so the colour is clamped before the
                // despill measures it: luma 0.3 at alpha 0.2 over 0.6 gives -0.9.
                var sr = Clamp01(luma + C(1.402f) * red);
                var sg = Clamp01(luma - C(0.344136f) * blue - C(0.714136f) * red);
                var sb = Clamp01(luma + C(1.772f) * blue);
                var taken = Despill.Taken(Despill.Share(sr, sg, sb, screenR, screenG, screenB), veil, spill);
                Store(Despill.Off(sr, screenR, taken), rows.OutR, i);
                Store(Despill.Off(sg, screenG, taken), rows.OutG, i);
                Store(Despill.Off(sb, screenB, taken), rows.OutB, i);
            }
        }
        // With 20 blocks this is 16, leaving blocks 16 to 19.
        return k;
    }
}

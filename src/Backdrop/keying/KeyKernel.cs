using System.Runtime.CompilerServices;

namespace Backdrop.Keying;

/// <summary>
/// The chroma key's maths on the CPU, one block of 2×2 pixels at a time: the scalar reference that
/// <see cref="KeyKernelVector"/> must match to the bit. It is the shader's (ChromaKey.frag) step for step, in
/// the same order of operations. Alpha from colour: the distance from the screen's colour in the
/// colour-difference plane over the pixel's kept distance (<see cref="KeptRing"/>), ramped from its start. Alpha
/// from brightness: within a block that mixes subject and screen, the block's alpha is shared among its four pixels
/// by how far each one's brightness stands from the screen's, as far as the block's contrast can be trusted. The
/// subject's colour is the pixel with the screen's share taken out, then despilled (<see cref="Despill"/>).
/// </summary>
static class KeyKernel
{
    /// <summary>Below this the matte is treated as empty, so colours are never divided by next to nothing.</summary>
    public const float Least = 0.004f;

    static float Clamp01(float value) => MathF.Min(MathF.Max(value, 0), 1);
    static float Mix(float a, float b, float t) => a * (1 - t) + b * t;

    /// <summary>The least width of the ramp, however high its start.</summary>
    public const float LeastRamp = 0.1f;

    /// <summary>The screen's colour difference, saturation (at least 0.02), ramp start and width, and brightness.</summary>
    readonly record struct Screen(float Blue, float Red, float Saturation, float Start, float Ramp, float Luma);

    /// <summary>
    /// The ramp ends by the kept distance, wherever it starts: on a dim screen the noise floor starts it late, and a
    /// ramp running past the kept distance would leave every solid subject a little see-through.
    /// </summary>
    static Screen ScreenOf(in KeyUniforms key, float r, float g, float b)
    {
        float blue = Chroma.Blue(r, g, b), red = Chroma.Red(r, g, b);
        var saturation = MathF.Max(MathF.Sqrt(blue * blue + red * red), 0.02f);
        var start = MathF.Max(key.Threshold, key.NoiseFloor / saturation);
        return new Screen(blue, red, saturation, start, MathF.Min(key.Ramp, MathF.Max(1 - start, LeastRamp)), Chroma.Luma(r, g, b));
    }

    static float ColourAlpha(in Screen screen, float kept, float r, float g, float b)
    {
        float blue = Chroma.Blue(r, g, b) - screen.Blue, red = Chroma.Red(r, g, b) - screen.Red;
        return Clamp01((MathF.Sqrt(blue * blue + red * red) / kept - screen.Start) / screen.Ramp);
    }

    /// <summary>Fills <see cref="KeyRows.Alpha"/>, <see cref="KeyRows.PixelAlpha"/>, the trust and the block alpha for blocks from <paramref name="first"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Matte(KeyRows rows, in KeyUniforms key, int first)
    {
        var n = rows.Blocks;
        for (var k = first; k < n; k++)
        {
            var screen = ScreenOf(key, rows.ScreenR[k], rows.ScreenG[k], rows.ScreenB[k]);
            var (mr, mg, mb) = Mean(rows, k);
            var blockLift = Chroma.Luma(mr, mg, mb) - screen.Luma;
            var divisor = MathF.Abs(blockLift) < 1e-4f ? 1e-4f : blockLift;
            for (var i = k; i < 4 * n; i += n)
            {
                float r = rows.R[i], g = rows.G[i], b = rows.B[i], kept = rows.Kept[i];
                var blockAlpha = ColourAlpha(screen, kept, mr, mg, mb);
                var mixed = Clamp01(MathF.Min(blockAlpha, 1 - blockAlpha) / 0.05f);
                var contrast = MathF.Abs(blockLift) / MathF.Max(blockAlpha, 0.02f);
                var trust = mixed * Clamp01(contrast / 0.05f - 1);
                (rows.Trust[i], rows.BlockAlpha[i]) = (trust, blockAlpha);
                var pixelAlpha = ColourAlpha(screen, kept, r, g, b);
                var shared = Clamp01(blockAlpha * (Chroma.Luma(r, g, b) - screen.Luma) / divisor);
                rows.PixelAlpha[i] = pixelAlpha;
                rows.Alpha[i] = Mix(pixelAlpha, shared, trust);
            }
        }
    }

    /// <summary>Fills the subject's colour (or, showing the matte, the matte as grey) for blocks from <paramref name="first"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Colour(KeyRows rows, in KeyUniforms key, int first)
    {
        var n = rows.Blocks;
        for (var k = first; k < n; k++)
        {
            var screen = ScreenOf(key, rows.ScreenR[k], rows.ScreenG[k], rows.ScreenB[k]);
            var (mr, mg, mb) = Mean(rows, k);
            float blockBlue = Chroma.Blue(mr, mg, mb), blockRed = Chroma.Red(mr, mg, mb);
            float screenR = rows.ScreenR[k], screenG = rows.ScreenG[k], screenB = rows.ScreenB[k];
            for (var i = k; i < 4 * n; i += n)
            {
                float trust = rows.Trust[i], blockAlpha = rows.BlockAlpha[i];
                var alpha = rows.Alpha[i];
                if (key.ShowMatte)
                {
                    (rows.OutR[i], rows.OutG[i], rows.OutB[i]) = (alpha, alpha, alpha);
                    continue;
                }
                float r = rows.R[i], g = rows.G[i], b = rows.B[i];
                var chromaAlpha = Mix(rows.PixelAlpha[i], blockAlpha, trust);
                var blue = Mix(Chroma.Blue(r, g, b), blockBlue, trust);
                var red = Mix(Chroma.Red(r, g, b), blockRed, trust);
                if (chromaAlpha > Least)
                    (blue, red) = ((blue - (1 - chromaAlpha) * screen.Blue) / chromaAlpha, (red - (1 - chromaAlpha) * screen.Red) / chromaAlpha);
                var luma = Chroma.Luma(r, g, b);
                if (alpha > Least) luma = (luma - (1 - alpha) * screen.Luma) / alpha;
                var sr = Clamp01(luma + 1.402f * red);
                var sg = Clamp01(luma - 0.344136f * blue - 0.714136f * red);
                var sb = Clamp01(luma + 1.772f * blue);
                var taken = Despill.Taken(Despill.Share(sr, sg, sb, screenR, screenG, screenB), key.Veil, key.Spill);
                (rows.OutR[i], rows.OutG[i], rows.OutB[i]) = (Despill.Off(sr, screenR, taken), Despill.Off(sg, screenG, taken), Despill.Off(sb, screenB, taken));
            }
        }
    }

    /// <summary>The block's mean colour, which the shader gets from one filtered sample at the block's shared corner.</summary>
    internal static (float R, float G, float B) Mean(KeyRows rows, int k)
    {
        var n = rows.Blocks;
        return (((rows.R[k] + rows.R[k + n]) + (rows.R[k + 2 * n] + rows.R[k + 3 * n])) * 0.25f,
            ((rows.G[k] + rows.G[k + n]) + (rows.G[k + 2 * n] + rows.G[k + 3 * n])) * 0.25f,
            ((rows.B[k] + rows.B[k + n]) + (rows.B[k + 2 * n] + rows.B[k + 3 * n])) * 0.25f);
    }
}

using Backdrop.Platform.Compositing;

namespace Backdrop.Keying;

/// <summary>
/// Keys a foreground frame on the CPU at the frame's own size, into premultiplied RGBA: the export's and the
/// compositor's keyer, with the shader's maths (see <see cref="KeyKernel"/>). The frame is cut into bands of row
/// pairs (rows two at a time, as 4:2:0 colour is), one band to a worker on all cores, and each band is read once
/// and keyed straight through (<see cref="KeyBand"/>); the vector kernel runs where the machine has 256-bit
/// vectors, the scalar one takes the rest and is the reference the vector one is checked against. The shrink alone
/// needs the whole frame's colour alphas first, so with it the frame is keyed in two sweeps.
/// </summary>
public static class CpuKeyer
{
    /// <summary>Keys RGBA rows, top first.</summary>
    public static void Key(byte[] rgba, int width, int height, ScreenCells map, KeyUniforms key, byte[] premultiplied, bool vector = true) =>
        Key(KeySource.Of(rgba, width, height), map, key, premultiplied, vector);

    /// <summary>Keys the source's rows into premultiplied RGBA rows, top first.</summary>
    public static void Key(KeySource source, ScreenCells map, KeyUniforms key, byte[] premultiplied, bool vector = true)
    {
        var (width, height) = (source.Width, source.Height);
        if (premultiplied.Length < width * height * 4) throw new ArgumentException($"Room for {width}×{height} RGBA pixels is needed.", nameof(premultiplied));
        var screen = new ScreenMap(map.Cells, map.Columns, map.Rows, key, width, height);
        vector &= KeyKernelVector.IsAvailable;
        using var choke = key.Shrink > 0 && !key.ShowMatte ? new Choke(width, height, key.Shrink) : null;
        if (choke is not null)
            ForEachPair(source, screen, key, vector, (band, pair) =>
            {
                band.Matte(pair);
                choke.Keep(band.Rows, pair);
            });
        var rowBytes = width * 4;
        ForEachPair(source, screen, key, vector, (band, pair) =>
        {
            band.Matte(pair);
            choke?.Apply(band.Rows, pair);
            band.Colour();
            var bottom = Math.Min(2 * pair + 1, height - 1);
            band.Pack(pair, premultiplied.AsSpan(2 * pair * rowBytes, rowBytes), premultiplied.AsSpan(bottom * rowBytes, rowBytes));
        });
    }

    /// <summary>
    /// Bands of a few row pairs, about three to a core so that a slow core holds the rest up little, and never
    /// fewer than four pairs, whose margin of the ring's rows would otherwise cost more than the band.
    /// </summary>
    internal static int BandPairs(int pairs) => Math.Clamp(pairs / (3 * Environment.ProcessorCount), 4, 32);

    static void ForEachPair(KeySource source, ScreenMap screen, KeyUniforms key, bool vector, Action<KeyBand, int> body)
    {
        var pairs = (source.Height + 1) / 2;
        var size = BandPairs(pairs);
        Parallel.For(0, (pairs + size - 1) / size, () => new KeyBand(source, screen, key, vector, size), (index, _, band) =>
        {
            int first = index * size, end = Math.Min(pairs, first + size);
            band.Begin(first, end);
            for (var pair = first; pair < end; pair++) body(band, pair);
            return band;
        }, band => band.Dispose());
    }
}

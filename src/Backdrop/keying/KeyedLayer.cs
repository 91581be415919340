using Backdrop.Platform.Compositing;

namespace Backdrop.Keying;

/// <summary>
/// A foreground keyed on the CPU as the compositor lays it: each of the compositor's workers keys its own band of
/// row pairs (<see cref="KeyBand"/>) just before the band's rows are blended and converted, so the keyed frame is
/// never written out whole. The shrink needs every pixel's colour alpha before any is lowered, so with it a first
/// sweep over the frame is made when the layer is made. Dispose it once the frame is composed.
/// </summary>
public sealed class KeyedLayer : BandedLayer, IDisposable
{
    readonly KeySource _source;
    readonly ScreenMap _map;
    readonly KeyUniforms _key;
    readonly bool _vector;
    readonly Choke? _choke;

    /// <summary>The source keyed with <paramref name="key"/> against <paramref name="cells"/>, its top-left corner at (<paramref name="x"/>, <paramref name="y"/>), <paramref name="y"/> even.</summary>
    public KeyedLayer(KeySource source, ScreenCells cells, KeyUniforms key, int x, int y, bool vector = true)
        : base(x, y, source.Width, source.Height)
    {
        (_source, _key, _vector) = (source, key, vector && KeyKernelVector.IsAvailable);
        _map = new ScreenMap(cells.Cells, cells.Columns, cells.Rows, key, source.Width, source.Height);
        if (key.Shrink <= 0 || key.ShowMatte) return;
        _choke = new Choke(source.Width, source.Height, key.Shrink);
        ForEachPair((band, pair) =>
        {
            band.Matte(pair);
            _choke.Keep(band.Rows, pair);
        });
    }

    public override IBandedRows Open(int bandPairs) => new KeyBand(_source, _map, _key, _vector, bandPairs, _choke);

    /// <summary>Keys the whole frame into premultiplied RGBA rows, top first, on all cores.</summary>
    public void KeyInto(byte[] premultiplied)
    {
        var rowBytes = Width * 4;
        if (premultiplied.Length < rowBytes * Height) throw new ArgumentException($"Room for {Width}×{Height} RGBA pixels is needed.", nameof(premultiplied));
        ForEachPair((band, pair) =>
            band.Read(pair, premultiplied.AsSpan(2 * pair * rowBytes, rowBytes), premultiplied.AsSpan(Math.Min(2 * pair + 1, Height - 1) * rowBytes, rowBytes)));
    }

    void ForEachPair(Action<KeyBand, int> body)
    {
        var pairs = (Height + 1) / 2;
        var size = Compositor.BandPairs(pairs);
        Parallel.For(0, (pairs + size - 1) / size, () => new KeyBand(_source, _map, _key, _vector, size, _choke), (index, _, band) =>
        {
            int first = index * size, end = Math.Min(pairs, first + size);
            band.Begin(first, end);
            for (var pair = first; pair < end; pair++) body(band, pair);
            return band;
        }, band => band.Dispose());
    }

    public void Dispose() => _choke?.Dispose();
}

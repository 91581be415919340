namespace Backdrop.Keying;

/// <summary>
/// Keys a foreground frame on the CPU at the frame's own size, into premultiplied RGBA: the keyer behind the
/// export's compositor, with the shader's maths (see <see cref="KeyKernel"/>), in bands of row pairs on all cores
/// (<see cref="KeyedLayer"/>). The vector kernel runs where the machine has 256-bit vectors; the scalar one takes
/// the rest and is the reference the vector one is checked against.
/// </summary>
public static class CpuKeyer
{
    /// <summary>Keys RGBA rows, top first.</summary>
    public static void Key(byte[] rgba, int width, int height, ScreenCells map, KeyUniforms key, byte[] premultiplied, bool vector = true) =>
        Key(KeySource.Of(rgba, width, height), map, key, premultiplied, vector);

    /// <summary>Keys the source's rows into premultiplied RGBA rows, top first.</summary>
    public static void Key(KeySource source, ScreenCells map, KeyUniforms key, byte[] premultiplied, bool vector = true)
    {
        using var layer = new KeyedLayer(source, map, key, 0, 0, vector);
        layer.KeyInto(premultiplied);
    }
}

using System.Buffers;

namespace Backdrop.Keying;

/// <summary>
/// One pair of rows on its way through the CPU keyer, laid out by block position (see
/// <see cref="Backdrop.Platform.Compositing.BlockRows"/>): the pixels' colours in, the screen's colour per block,
/// the matte and the subject's colour out. One per worker thread, reused row pair after row pair; its arrays come
/// from the shared pool and may be longer than the row pair needs.
/// </summary>
sealed class KeyRows : IDisposable
{
    public KeyRows(int blocks)
    {
        Blocks = blocks;
        (R, G, B, Alpha, PixelAlpha, OutR, OutG, OutB) = (New(4), New(4), New(4), New(4), New(4), New(4), New(4), New(4));
        (Kept, Trust, BlockAlpha) = (New(4), New(4), New(4));
        (ScreenR, ScreenG, ScreenB) = (New(1), New(1), New(1));
        (LineBlue, LineRed, LineSaturation, LineBlock, LineKept) = (New(2), New(2), New(2), New(2), New(2));
        (LevelR, LevelG, LevelB, LevelA) = (Levels(), Levels(), Levels(), Levels());
        Tiles = ArrayPool<KeyTile>.Shared.Rent((blocks + 7) / 8);
        (CellsAbove, CellsBelow) = (New(3), New(3));
    }

    public int Blocks { get; }

    public float[] R, G, B;
    public float[] ScreenR, ScreenG, ScreenB;

    /// <summary>Each pixel's matte, and its matte from its own colour alone (which the choke and the unmixing read).</summary>
    public float[] Alpha, PixelAlpha;

    /// <summary>Each pixel's distance from the screen at which it is wholly kept (see <see cref="KeptRing"/>).</summary>
    public float[] Kept;

    /// <summary>
    /// One row of the pair in picture order, for <see cref="KeptRing"/>: the screen's colour difference and
    /// saturation under each pixel, the distance of its block's mean colour from the screen, and the kept distance.
    /// </summary>
    public float[] LineBlue, LineRed, LineSaturation, LineBlock, LineKept;

    /// <summary>How far a pixel's block's brightness is trusted to share its alpha out, and the alpha of the block's mean colour, each measured against the pixel's kept distance.</summary>
    public float[] Trust, BlockAlpha;

    public float[] OutR, OutG, OutB;

    /// <summary>The premultiplied colour and the alpha rounded to 0–255, ready to be written out.</summary>
    public int[] LevelR, LevelG, LevelB, LevelA;

    /// <summary>
    /// The rows of the screen map's cells above and below the row pair, filtered across at every block (reds, greens,
    /// then blues), and which rows they are: the pairs of a band mostly fall between the same two (see <see cref="ScreenMap"/>).
    /// </summary>
    public float[] CellsAbove, CellsBelow;

    public (int Above, int Below) CellRows = (-1, -1);

    /// <summary>What the vector path knows of each whole vector of eight blocks (see <see cref="KeyTile"/>).</summary>
    public KeyTile[] Tiles;

    float[] New(int perBlock) => ArrayPool<float>.Shared.Rent(perBlock * Blocks);
    int[] Levels() => ArrayPool<int>.Shared.Rent(4 * Blocks);

    public void Dispose()
    {
        foreach (var array in new[] { R, G, B, Alpha, PixelAlpha, OutR, OutG, OutB, Kept, Trust, BlockAlpha, ScreenR, ScreenG, ScreenB, LineBlue, LineRed, LineSaturation, LineBlock, LineKept, CellsAbove, CellsBelow })
            ArrayPool<float>.Shared.Return(array);
        foreach (var array in new[] { LevelR, LevelG, LevelB, LevelA }) ArrayPool<int>.Shared.Return(array);
        ArrayPool<KeyTile>.Shared.Return(Tiles);
    }
}

namespace Backdrop.Keying;

/// <summary>
/// One pair of rows on its way through the CPU keyer, laid out by block position (see
/// <see cref="Backdrop.Platform.Compositing.BlockRows"/>): the pixels' colours in, the screen's colour per block,
/// the matte and the subject's colour out. One per worker thread, reused row pair after row pair.
/// </summary>
sealed class KeyRows
{
    public KeyRows(int blocks)
    {
        Blocks = blocks;
        (R, G, B, Alpha, PixelAlpha, OutR, OutG, OutB) = (New(4), New(4), New(4), New(4), New(4), New(4), New(4), New(4));
        (ScreenR, ScreenG, ScreenB, Trust, BlockAlpha) = (New(1), New(1), New(1), New(1), New(1));
        (LevelR, LevelG, LevelB, LevelA) = (new int[4 * blocks], new int[4 * blocks], new int[4 * blocks], new int[4 * blocks]);
    }

    public int Blocks { get; }

    public float[] R, G, B;
    public float[] ScreenR, ScreenG, ScreenB;

    /// <summary>Each pixel's matte, and its matte from its own colour alone (which the choke and the unmixing read).</summary>
    public float[] Alpha, PixelAlpha;

    /// <summary>How far a block's brightness is trusted to share its alpha out, and the alpha of its mean colour.</summary>
    public float[] Trust, BlockAlpha;

    public float[] OutR, OutG, OutB;

    /// <summary>The premultiplied colour and the alpha rounded to 0–255, ready to be written out.</summary>
    public int[] LevelR, LevelG, LevelB, LevelA;

    float[] New(int perBlock) => new float[perBlock * Blocks];
}

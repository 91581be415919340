namespace Backdrop.Platform.Compositing;

/// <summary>
/// RGB to BT.709 limited-range YUV in 16-bit fixed point, the conversion every recorded frame goes through. The
/// colour differences are taken from a 2×2 block's sums, so they come out as the block's mean colour.
/// </summary>
public static class Bt709
{
    const int Shift = 16;
    const int Half = 1 << (Shift - 1);

    public static byte Luma(int r, int g, int b) => (byte)((11966 * r + 40254 * g + 4064 * b + (16 << Shift) + Half) >> Shift);

    /// <summary>The blue difference of four pixels whose channels sum to <paramref name="r"/>, <paramref name="g"/>, <paramref name="b"/>.</summary>
    public static byte BlueOfFour(int r, int g, int b) => (byte)((-6596 * r - 22188 * g + 28784 * b + (128 << (Shift + 2)) + (Half << 2)) >> (Shift + 2));

    public static byte RedOfFour(int r, int g, int b) => (byte)((28784 * r - 26145 * g - 2639 * b + (128 << (Shift + 2)) + (Half << 2)) >> (Shift + 2));
}

namespace Backdrop.Platform.Compositing;

/// <summary>8-bit blending in integers, rounded the same way everywhere: a value scaled by a 0–255 weight, and premultiplied "over".</summary>
public static class Blend
{
    /// <summary><paramref name="value"/> × <paramref name="weight"/> / 255, rounded to nearest, exact for all 8-bit inputs.</summary>
    public static byte Scale(int value, int weight)
    {
        var t = value * weight + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }

    /// <summary>A premultiplied channel laid over what is below: the source plus what its alpha leaves of the destination.</summary>
    public static byte Over(int source, int alpha, int below) => (byte)Math.Min(255, source + Scale(below, 255 - alpha));
}

namespace Backdrop.Keying;

/// <summary>
/// Luma and the two colour-difference axes of BT.601, on 0–255 values: the space the keyer measures colour in,
/// where a colour's brightness sits on one axis and its hue and saturation on the other two. The shader uses the
/// same weights, so a colour measured here and one measured on the GPU agree.
/// </summary>
static class Chroma
{
    public static float Luma(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;
    public static float Blue(float r, float g, float b) => -0.168736f * r - 0.331264f * g + 0.5f * b;
    public static float Red(float r, float g, float b) => 0.5f * r - 0.418688f * g - 0.081312f * b;

    /// <summary>The hue as HSV counts it, 0–360 degrees (red 0, green 120, blue 240), and the saturation 0–1.</summary>
    public static (float Hue, float Saturation) HueAndSaturation(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), spread = max - min;
        if (spread <= 0) return (0, 0);
        var hue = max == r ? (g - b) / spread : max == g ? 2 + (b - r) / spread : 4 + (r - g) / spread;
        hue *= 60;
        return (hue < 0 ? hue + 360 : hue, spread / max);
    }
}

using Backdrop.Platform.Rendering;

namespace Backdrop.Document;

/// <summary>The key as the user set it: on or off, the colour picked by hand (null: estimated from the video), and its amounts.</summary>
public sealed record KeySettings(bool On, Color? Color, float Strength, float Softness, float Spill, float Shrink)
{
    public static readonly KeySettings Default = new(true, null, 0.5f, 0.8f, 0.8f, 0);
}

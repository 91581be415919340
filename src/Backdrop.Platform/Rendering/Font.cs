using System.Numerics;

namespace Backdrop.Platform.Rendering;

/// <summary>
/// A TrueType font. Measuring goes through the backend's metrics once a window exists; before that (headless)
/// an estimate from DejaVu Sans' average advance keeps layout code testable.
/// </summary>
public sealed class Font
{
    const float AverageAdvance = 0.58f;
    const float LineSpacing = 1.2f;

    public Font(string path) => Path = path;

    public string Path { get; }

    /// <summary>Set by the graphics backend once the font file is loaded.</summary>
    public Func<string, float, Vector2>? Measure { get; set; }

    public object? GpuResource { get; set; }

    public Vector2 MeasureText(string text, float size) =>
        Measure?.Invoke(text, size) ?? new Vector2(text.Length * size * AverageAdvance, size);

    public float LineHeight(float size) => size * LineSpacing;

    /// <summary>DejaVu Sans from the system, or the copy in the app's assets.</summary>
    public static string FindDefaultPath()
    {
        string[] candidates =
        [
            System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/Library/Fonts/Arial Unicode.ttf",
            "C:/Windows/Fonts/segoeui.ttf",
        ];
        return candidates.FirstOrDefault(File.Exists) ?? candidates[1];
    }
}

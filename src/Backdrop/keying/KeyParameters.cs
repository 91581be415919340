using System.Globalization;
using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>
/// The keyer's controls. Strength, softness and spill run from 0 to 1 (a slider's range); shrink is in pixels.
/// The defaults key a bright chroma green, a darker studio green and an unevenly lit, noisy cloth without touching,
/// because the shader keys against the screen's own shade across the frame rather than against this one colour.
/// </summary>
public sealed record KeyParameters
{
    public const float MaxShrink = 3;

    /// <summary>The usual chroma green, and the built-in video's screen.</summary>
    public static readonly Color ChromaGreen = Color.FromBytes(0x00, 0xB1, 0x40);

    public static readonly KeyParameters Default = new();

    /// <summary>The screen colour keyed out: the estimate from the footage, or an eyedropper's pick.</summary>
    public Color KeyColor { get; init; } = ChromaGreen;

    /// <summary>How far from the screen's colour a pixel may be and still key out.</summary>
    public float Strength { get; init; } = 0.5f;

    /// <summary>The width of the ramp from keyed to kept: soft edges, motion blur and strands live in it.</summary>
    public float Softness { get; init; } = 0.8f;

    /// <summary>How much of the screen's colour thrown onto the subject's edges is taken off again.</summary>
    public float Spill { get; init; } = 1f;

    /// <summary>Pixels (0 to 3) the matte is choked by, to take a fringe off.</summary>
    public float Shrink { get; init; }

    /// <summary>Draws the matte itself, white where the subject is kept and black where the screen is keyed.</summary>
    public bool ShowMatte { get; init; }

    /// <summary>The same controls with every value brought into its range; a value that is not a number takes the default.</summary>
    public KeyParameters Clamped() => this with
    {
        Strength = Clamp(Strength, 1, Default.Strength),
        Softness = Clamp(Softness, 1, Default.Softness),
        Spill = Clamp(Spill, 1, Default.Spill),
        Shrink = Clamp(Shrink, MaxShrink, Default.Shrink),
        KeyColor = KeyColor with { A = 1 },
    };

    static float Clamp(float value, float max, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0, max) : fallback;

    /// <summary>Reads "auto" (null: estimate the colour from the footage) or six hex digits RRGGBB, with or without a leading '#'.</summary>
    public static bool TryParseColor(string text, out Color? color, out string? error)
    {
        (color, error) = (null, null);
        var value = text.Trim();
        if (value.Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        var hex = value.StartsWith('#') ? value[1..] : value;
        if (hex.Length == 6 && hex.All(Uri.IsHexDigit) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            return true;
        }
        error = $"key colour \"{text}\" is neither auto nor six hex digits RRGGBB";
        return false;
    }

    /// <summary>Reads a strength, softness or spill: a number from 0 to 1, written with a decimal point.</summary>
    public static bool TryParseAmount(string name, string text, out float value, out string? error) => TryParseNumber(name, text, 1, out value, out error);

    /// <summary>Reads the shrink: a number of pixels from 0 to 3.</summary>
    public static bool TryParseShrink(string text, out float pixels, out string? error) => TryParseNumber("key shrink", text, MaxShrink, out pixels, out error);

    static bool TryParseNumber(string name, string text, float max, out float value, out string? error)
    {
        error = null;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && value <= max) return true;
        error = $"{name} \"{text}\" is not a number from 0 to {max.ToString(CultureInfo.InvariantCulture)}";
        return false;
    }

    /// <summary>The colour as "#RRGGBB", the way the swatch and the log show it.</summary>
    public static string FormatColor(Color color) =>
        $"#{ToByte(color.R):X2}{ToByte(color.G):X2}{ToByte(color.B):X2}";

    static byte ToByte(float component) => (byte)Math.Clamp(MathF.Round(component * 255), 0, 255);
}

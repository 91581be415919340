using System.Globalization;
using Backdrop.Platform.Rendering;

namespace Backdrop.Keying;

/// <summary>
/// The keyer's controls; the amounts' ranges, defaults and names are <see cref="KeyOption"/>'s table.
/// The defaults key a bright chroma green, a darker studio green and an unevenly lit, noisy cloth without touching,
/// because the shader keys against the screen's own shade across the frame rather than against this one colour.
/// </summary>
public sealed record KeyParameters
{
    /// <summary>The usual chroma green, and the built-in video's screen.</summary>
    public static readonly Color ChromaGreen = Color.FromBytes(0x00, 0xB1, 0x40);

    public static readonly KeyParameters Default = new();

    /// <summary>The screen colour keyed out: the estimate from the footage, or an eyedropper's pick.</summary>
    public Color KeyColor { get; init; } = ChromaGreen;

    /// <summary>How far from the screen's colour a pixel may be and still key out.</summary>
    public float Strength { get; init; } = KeyOption.Strength.Default;

    /// <summary>The width of the ramp from keyed to kept: soft edges, motion blur and strands live in it.</summary>
    public float Softness { get; init; } = KeyOption.Softness.Default;

    /// <summary>How much of the screen's light lying on the subject is taken off again.</summary>
    public float Spill { get; init; } = KeyOption.Spill.Default;

    /// <summary>Pixels (0 to 3) the matte is choked by, to take a fringe off.</summary>
    public float Shrink { get; init; } = KeyOption.Shrink.Default;

    /// <summary>Draws the matte itself, white where the subject is kept and black where the screen is keyed.</summary>
    public bool ShowMatte { get; init; }

    /// <summary>The same controls with every value brought into its range; a value that is not a number takes the default.</summary>
    public KeyParameters Clamped() =>
        KeyOption.All.Aggregate(this with { KeyColor = KeyColor with { A = 1 } }, (parameters, option) => option.With(parameters, option.Clamp(option.Get(parameters))));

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

    /// <summary>The colour as "#RRGGBB", the way the swatch and the log show it.</summary>
    public static string FormatColor(Color color) =>
        $"#{ToByte(color.R):X2}{ToByte(color.G):X2}{ToByte(color.B):X2}";

    static byte ToByte(float component) => (byte)Math.Clamp(MathF.Round(component * 255), 0, 255);
}

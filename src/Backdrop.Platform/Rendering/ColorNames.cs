/*
 * Turns colour text into a Color, trying a case-insensitive name table first and then hex digits
 * after "#".
 */
using System.Globalization;

namespace Backdrop.Platform.Rendering;

static class ColorNames
{
    /// <summary>
    /// "green" is half intensity here, unlike Color.Green, which matches "lime".
    /// </summary>
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["orange"] = new(1, 0.65f, 0),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1),
    };

    public static Color? Parse(string text)
    {
        // Quotes go after outer spaces, so spaces inside the quotes stay and defeat the lookup.
        text = text.Trim().Trim('"', '\'');
        if (Named.TryGetValue(text, out var named)) return named;
        if (!text.StartsWith('#')) return null;
        var hex = text[1..];
        // Doubles each digit: "#f80" becomes ff8800, then ff8800ff once opaque alpha is appended.
        if (hex.Length == 3) hex = string.Concat(hex.Select(c => $"{c}{c}"));
        if (hex.Length == 6) hex += "ff";
        if (hex.Length != 8 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)) return null;
        // Red sits in the top byte, alpha in the lowest.
        return Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}

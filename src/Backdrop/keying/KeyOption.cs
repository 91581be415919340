using System.Globalization;

namespace Backdrop.Keying;

/// <summary>
/// One of the keyer's amounts, as every surface knows it: the panel's slider (label, range, default), the export's
/// command-line option and its usage line, and the check of a typed or given value. <see cref="All"/> is the one
/// table they are all made from.
/// </summary>
public sealed record KeyOption(string Name, string Label, float Default, float Max, bool Whole, string Help,
    Func<KeyParameters, float> Get, Func<KeyParameters, float, KeyParameters> With)
{
    public static readonly KeyOption Strength = new("strength", "Strength", 0.5f, 1, false, "how far from the key colour still keys",
        p => p.Strength, (p, v) => p with { Strength = v });

    public static readonly KeyOption Softness = new("softness", "Softness", 0.8f, 1, false, "the width of the edge's ramp",
        p => p.Softness, (p, v) => p with { Softness = v });

    public static readonly KeyOption Spill = new("spill", "Spill", 1, 1, false, "how much of the screen's light on the subject is taken off",
        p => p.Spill, (p, v) => p with { Spill = v });

    public static readonly KeyOption Shrink = new("shrink", "Edge shrink", 0, 3, true, "pixels the matte is choked by",
        p => p.Shrink, (p, v) => p with { Shrink = v });

    public static readonly IReadOnlyList<KeyOption> All = [Strength, Softness, Spill, Shrink];

    /// <summary>The export's option, e.g. "--key-spill".</summary>
    public string Flag => "--key-" + Name;

    /// <summary>The option's line in the export's usage text.</summary>
    public string UsageLine => $"  {Flag + " N",-21} {Help}, 0 to {Format(Max)} (default {Format(Default)})";

    /// <summary>The value brought into range (whole pixels where the amount counts them); not a number takes the default.</summary>
    public float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(Whole ? MathF.Round(value) : value, 0, Max) : Default;

    /// <summary>The value as the panel shows it beside its slider.</summary>
    public string Format(float value) => value.ToString(Whole ? "0" : "0.##", CultureInfo.InvariantCulture);

    /// <summary>Reads a value written with a decimal point, from 0 to <see cref="Max"/>; otherwise says why not.</summary>
    public bool TryParse(string text, out float value, out string? error)
    {
        error = null;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value >= 0 && value <= Max) return true;
        error = $"key {Name} \"{text}\" is not a number from 0 to {Format(Max)}";
        return false;
    }

    /// <summary>The option a command-line name stands for, or null.</summary>
    public static KeyOption? ByFlag(string flag) => All.FirstOrDefault(option => option.Flag == flag);
}

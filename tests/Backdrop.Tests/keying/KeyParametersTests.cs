/*
 * Checks how key settings are read from text and brought into range. The refusal messages are
 * compared word for word, and the export options report the same wording for a bad argument, so a
 * change of text has to be made for both.
 */
using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

public class KeyParametersTests
{
    [Theory]
    [InlineData("auto", null)]
    [InlineData(" AUTO ", null)]
    [InlineData("00FF00", "#00FF00")]
    [InlineData("#00b140", "#00B140")]
    [InlineData("0047bb", "#0047BB")]
    public void A_key_colour_is_auto_or_six_hex_digits(string text, string? expected)
    {
        // Success with a null colour means auto, so callers must look at the result as well as the
        // colour. Case, surrounding spaces and a missing # do not matter.
        Assert.True(KeyParameters.TryParseColor(text, out var colour, out var error));
        Assert.Null(error);
        Assert.Equal(expected, colour is { } c ? KeyParameters.FormatColor(c) : null);
    }

    /// <summary>
    /// Six characters are not enough: +0FF00 has six, but a sign is no hex digit. Three-digit
    /// shorthand and eight digits are refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("green")]
    [InlineData("0x00FF00")]
    [InlineData("0F0")]
    [InlineData("00FF00FF")]
    [InlineData("00GG00")]
    [InlineData("+0FF00")]
    public void Anything_else_is_refused_with_a_reason(string text)
    {
        Assert.False(KeyParameters.TryParseColor(text, out _, out var error));
        Assert.Equal($"key colour \"{text}\" is neither auto nor six hex digits RRGGBB", error);
    }

    /// <summary>
    /// Both ends of the range are accepted and exponents are understood, so 1e-1 is 0.1. A decimal
    /// comma is refused, as is NaN.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0f)]
    [InlineData("1", true, 1f)]
    [InlineData("0.35", true, 0.35f)]
    [InlineData("1e-1", true, 0.1f)]
    [InlineData("1.01", false, 0f)]
    [InlineData("-0.1", false, 0f)]
    [InlineData("0,5", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("", false, 0f)]
    public void Strength_softness_and_spill_are_numbers_from_0_to_1(string text, bool accepted, float value)
    {
        Assert.Equal(accepted, KeyOption.Spill.TryParse(text, out var parsed, out var error));
        if (accepted) Assert.Equal(value, parsed, 5);
        else Assert.Equal($"key spill \"{text}\" is not a number from 0 to 1", error);
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("3", true)]
    [InlineData("1.5", true)]
    [InlineData("3.5", false)]
    [InlineData("-1", false)]
    [InlineData("two", false)]
    public void The_shrink_is_a_number_of_pixels_from_0_to_3(string text, bool accepted)
    {
        // Typed text may hold a fraction such as 1.5, though the panel's row rounds to whole
        // pixels.
        Assert.Equal(accepted, KeyOption.Shrink.TryParse(text, out _, out var error));
        Assert.Equal(accepted ? null : $"key shrink \"{text}\" is not a number from 0 to 3", error);
    }

    [Fact]
    public void Values_out_of_range_are_brought_in_and_a_value_that_is_not_a_number_takes_the_default()
    {
        // Strength 2 becomes 1, softness -1 becomes 0 and shrink 7 becomes 3, while the key
        // colour's alpha rises from 0.2 to 1. NaN needs its own case because it passes through an
        // ordinary clamp unchanged.
        var wild = new KeyParameters { Strength = 2, Softness = -1, Spill = float.NaN, Shrink = 7, KeyColor = new Color(0, 1, 0, 0.2f) };

        var clamped = wild.Clamped();

        Assert.Equal((1f, 0f, KeyParameters.Default.Spill, KeyOption.Shrink.Max, 1f),
            (clamped.Strength, clamped.Softness, clamped.Spill, clamped.Shrink, clamped.KeyColor.A));
    }
}

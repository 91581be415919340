/*
 * Passes when red, green and blue each differ by strictly less than the tolerance; alpha is not
 * compared, so colours differing only in opacity match.
 */
using Backdrop.Platform.Rendering;
using Xunit;

namespace Backdrop.TestSupport;

/// <summary>Colour comparisons with room for video compression and filtering.</summary>
static class ColorAssert
{
    public static void Near(Color expected, Color actual, float tolerance = 0.15f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"expected about {expected}, got {actual}");
}

/*
 * Checks that Theme.Fit shortens text in the middle to a given width, using a font whose estimated
 * widths make the results countable.
 */
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class ThemeFitTests
{
    // Without a window a font measures 0.58 of its size per character: at size 10, 5.8 units each.
    static readonly Font Estimated = new(Font.FindDefaultPath());

    /// <summary>
    /// A width of 40 holds six characters of 5.8, and the start gets the odd one. At 5 even the
    /// ellipsis is too wide, yet it is still returned.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 100, "abcdefghij")]
    [InlineData("abcdefghij", 40, "abc…ij")]
    [InlineData("abcdefghij", 20, "a…j")]
    [InlineData("abcdefghij", 5, "…")]
    public void Text_too_wide_keeps_its_start_and_its_end_around_an_ellipsis(string text, float width, string expected) =>
        Assert.Equal(expected, Theme.Fit(text, Estimated, 10, width));

    [Fact]
    public void A_pasted_address_thousands_of_characters_long_is_shortened_to_the_width()
    {
        var address = "https://example.org/" + new string('a', 5000) + "/end";
        var shown = Theme.Fit(address, Estimated, 10, 300);

        Assert.True(Estimated.MeasureText(shown, 10).X <= 300);
        Assert.StartsWith("https://", shown);
        Assert.EndsWith("/end", shown);
        // Fails if two more characters would have fitted.
        Assert.True(Estimated.MeasureText(shown + "x", 10).X > 300 - 6, "the shortening uses the room there is");
    }
}

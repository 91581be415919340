/*
 * Follows text from tags to screen: RichText.Parse splits it into coloured runs,
 * TextLayout.Arrange breaks runs into lines of pieces, and a label draws those pieces aligned and
 * scaled. The first two stages are tested on their own with tables of cases, the last through
 * SceneRenderer with a painter that records what it is asked to draw.
 */
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class TextTests
{
    static readonly Color Red = new(1, 0, 0);
    static readonly Color Teal = Color.FromBytes(0x00, 0x80, 0x80);

    /// <summary>
    /// A null colour means no tag applies. Closing an inner tag returns to the outer colour, and an
    /// unclosed tag colours the rest. Tags that cannot be read stay in the text, including the
    /// closing tag of an unknown colour, and empty text gives no run at all.
    /// </summary>
    public static TheoryData<string, TextRun[]> Tagged => new()
    {
        { "plain", [new("plain", null)] },
        { "a <color=red>red</color> word", [new("a ", null), new("red", Red), new(" word", null)] },
        { "<color=#008080>teal</color>", [new("teal", Teal)] },
        { "<COLOR=\"#f00\">loud</Color>", [new("loud", Red)] },
        { "<color=red>outer <color=#008080>inner</color> outer</color>", [new("outer ", Red), new("inner", Teal), new(" outer", Red)] },
        { "<color=red>left open", [new("left open", Red)] },
        { "stray</color> close", [new("stray</color> close", null)] },
        { "<color=nonsense>x</color>", [new("<color=nonsense>x</color>", null)] },
        { "<b>bold</b> 3 < 4", [new("<b>bold</b> 3 < 4", null)] },
        { "<color=red></color>", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Tagged))]
    public void Colour_tags_split_text_into_runs_and_anything_else_stays_text(string text, TextRun[] expected) =>
        Assert.Equal(expected, RichText.Parse(text));

    /// <summary>
    /// The space at a break is dropped: at 8 letters "one two" takes 7 and "three" starts the next
    /// line. Two line breaks in a row keep an empty line between them.
    /// </summary>
    [Theory]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("one two three", 8, new[] { "one two", "three" })]
    [InlineData("one two three", 5, new[] { "one", "two", "three" })]
    [InlineData("first\nsecond", 1000, new[] { "first", "second" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\n\nb", 1000, new[] { "a", "", "b" })]
    public void Lines_break_between_words_at_the_width_and_long_words_between_letters(string text, float widthInLetters, string[] lines)
    {
        // A font the window never drew measures every letter as the same estimated advance, so widths count
        // letters. The shared default font is not that: once a drawing test has run, it measures with real metrics.
        var estimated = new Font(Font.FindDefaultPath());
        var letter = estimated.MeasureText("x", 10).X;
        // The extra 0.01 keeps rounding from pushing out a line that fits exactly, such as "abcd"
        // at 4 letters.
        var laidOut = TextLayout.Arrange(RichText.Parse(text), estimated, 10, widthInLetters * letter + 0.01f);
        Assert.Equal(lines, laidOut.Select(line => string.Concat(line.Pieces.Select(piece => piece.Text))));
    }

    [Fact]
    public void A_label_draws_its_lines_aligned_in_its_rectangle_with_tagged_colours()
    {
        // At 1920 × 1080 the canvas draws at 1.5 times its units, so size 20 becomes 30, the right
        // edge 500 becomes 750 and the bottom edge 100 becomes 150.
        var ui = new UiScene(1920, 1080);
        ui.Add("label", new Rect(100, 100, 400, 200)).AddComponent(new TextLabel
        {
            Text = "<color=red>Hi</color> there",
            FontSize = 20,
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Bottom,
            Color = Color.White.WithAlpha(0.5f),
        });
        var painter = new RecordingPainter(1920, 1080);

        SceneRenderer.Draw(ui.Engine, painter);

        Assert.Equal(["Hi", " there"], painter.Texts.Select(t => t.Text));
        var (_, hi, size, colour) = painter.Texts[0];
        var there = painter.Texts[1].Box;
        Assert.Equal(30, size, 3);
        // The tag supplies the hue, while the label's own alpha of 0.5 still applies.
        Assert.Equal(Red.WithAlpha(0.5f), colour);
        Assert.Equal(750, there.XMax, 1);
        // The runs must meet without a gap, the pair being aligned right as one line.
        Assert.Equal(hi.XMax, there.X, 1);
        Assert.InRange(hi.Y, 150, 160);
    }
}

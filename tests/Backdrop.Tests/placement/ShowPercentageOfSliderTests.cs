/*
 * Feeds slider values to updatePercentageValue and compares the label's text, with no scaling from
 * a 0 to 1 range.
 */
using Backdrop.Placement;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Placement;

public class ShowPercentageOfSliderTests
{
    /// <summary>
    /// Halves go to the even neighbour: 42.5 gives 42, but 43.5 gives 44. The value -0.4 must show
    /// as 0%, without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(100f, "100%")]
    [InlineData(99.6f, "100%")]
    [InlineData(42.4f, "42%")]
    [InlineData(42.5f, "42%")]
    [InlineData(43.5f, "44%")]
    [InlineData(0.5f, "0%")]
    [InlineData(0.75f, "1%")]
    [InlineData(-2.5f, "-2%")]
    [InlineData(-0.4f, "0%")]
    public void Values_round_half_to_even_and_show_unscaled(float value, string shown)
    {
        var fixture = new SceneFixture();
        ShowPercentageOfSlider percentage = null!;
        fixture.Load(scene =>
        {
            var label = scene.CreateObject("label", null, new RectTransform());
            label.AddComponent<TextLabel>();
            percentage = label.AddComponent<ShowPercentageOfSlider>();
        });

        percentage.updatePercentageValue(value);

        Assert.Equal(shown, percentage.percentageText.Text);
    }
}

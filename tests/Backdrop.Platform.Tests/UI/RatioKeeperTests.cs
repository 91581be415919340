/*
 * Checks the sizes RatioKeeper computes and how it places a live rectangle. The two theories call
 * the static FitSize with plain numbers, one for the modes that read the parent and one for those
 * that read the rectangle's own size. The last test attaches the component in a UiScene and
 * changes its ratio and its parent.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class RatioKeeperTests
{
    /// <summary>
    /// Fitting takes the largest size inside the parent: ratio 2 in 500 × 500 gives 500 wide and
    /// 500 / 2 = 250 high. Enveloping takes the smallest size that covers it, here 1000 × 500.
    /// Parents with a zero side must give finite sizes.
    /// </summary>
    [Theory]
    [InlineData("letterbox: a wide picture in a square parent", RatioMode.FitInParent, 2f, 500, 500, 500, 250)]
    [InlineData("pillarbox: a tall picture in a wide parent", RatioMode.FitInParent, 0.5f, 800, 400, 200, 400)]
    [InlineData("exact fit", RatioMode.FitInParent, 1.7777778f, 1920, 1080, 1920, 1080)]
    [InlineData("thin sliver of a parent", RatioMode.FitInParent, 1.7777778f, 1000, 1, 1.7777778f, 1)]
    [InlineData("zero-height parent", RatioMode.FitInParent, 1.5f, 300, 0, 0, 0)]
    [InlineData("zero-size parent", RatioMode.FitInParent, 1.5f, 0, 0, 0, 0)]
    [InlineData("envelope of a square parent", RatioMode.EnvelopeParent, 2f, 500, 500, 1000, 500)]
    [InlineData("envelope of a wide parent", RatioMode.EnvelopeParent, 0.5f, 800, 400, 800, 1600)]
    [InlineData("envelope of a thin sliver", RatioMode.EnvelopeParent, 1.7777778f, 1000, 1, 1000, 562.5f)]
    [InlineData("envelope of nothing", RatioMode.EnvelopeParent, 2f, 0, 0, 0, 0)]
    public void The_parent_modes_fit_inside_or_cover_the_parent(string @case, RatioMode mode, float aspect, float parentWidth, float parentHeight, float width, float height)
    {
        // The own size of 123 × 45 matches no expected result, so a mode that used it by mistake
        // would fail.
        var size = RatioKeeper.FitSize(mode, aspect, new Vector2(123, 45), new Vector2(parentWidth, parentHeight));
        Assert.True(Vector2.Distance(new Vector2(width, height), size) < 1e-3f, $"{@case}: {size}");
    }

    /// <summary>
    /// One side is kept and the other follows: width 300 at ratio 2 gives height 150, height 50
    /// gives width 100. The 999 × 999 parent must not matter.
    /// </summary>
    [Theory]
    [InlineData(RatioMode.WidthControlsHeight, 2f, 300, 50, 300, 150)]
    [InlineData(RatioMode.HeightControlsWidth, 2f, 300, 50, 100, 50)]
    [InlineData(RatioMode.WidthControlsHeight, 1f, 0, 50, 0, 0)]
    [InlineData(RatioMode.None, 2f, 300, 50, 300, 50)]
    public void The_own_size_modes_keep_one_side(RatioMode mode, float aspect, float width, float height, float fittedWidth, float fittedHeight) =>
        Assert.Equal(new Vector2(fittedWidth, fittedHeight), RatioKeeper.FitSize(mode, aspect, new Vector2(width, height), new Vector2(999, 999)));

    [Fact]
    public void A_fitter_centres_its_rectangle_in_the_parent_and_follows_a_resized_parent()
    {
        var ui = new UiScene();
        var parent = ui.Add("panel", new Rect(0, 0, 800, 400));
        var view = ui.Scene.CreateUiObject("view", parent);
        // An offset the fitter has to override, or the rectangle would not end up centred.
        view.GetRectTransform().AnchoredPosition = new Vector2(50, -70);
        var fitter = view.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent });

        fitter.AspectRatio = 1;
        // A square in 800 × 400 is 400 wide, leaving (800 - 400) / 2 = 200 on each side.
        Approx.Equal(new Rect(200, 0, 400, 400), view.GetRectTransform().WorldRect);

        // The parent grows to 800 × 1000, so the square becomes 800 wide with 100 left above and
        // below.
        parent.GetRectTransform().OffsetMax = new Vector2(800, 1000);
        ui.Frame();
        Approx.Equal(new Rect(0, 100, 800, 800), view.GetRectTransform().WorldRect);

        // Setting NaN must not throw, and the negative ratio after it is raised to the floor of
        // 0.001.
        fitter.AspectRatio = float.NaN;
        fitter.AspectRatio = -3;
        Assert.Equal(0.001f, fitter.AspectRatio);
    }
}

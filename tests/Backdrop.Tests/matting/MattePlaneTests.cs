/*
 * Checks the conversion of a float matte into a byte alpha plane of the frame's size, one control
 * at a time: the softness ramp, the scaling and the shrink. The last test covers the ratio by
 * which the network scales a frame down. Softness 0.8 leaves values as they are, so the scaling
 * and shrink tests use it.
 */
using Backdrop.Matting;

using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Tests.Matting;

/// <summary>The matte made into the frame's alpha plane: scaled to the frame, its ramp set by the softness, choked by the shrink.</summary>
public sealed class MattePlaneTests
{
    /// <summary>
    /// The ramp turns about 0.5. At softness 0.3 it is half as wide, so 0.45 lies twice as far from
    /// the middle: 0.4, or 102. From 0.8 up 0.3 stays 0.3, or 77.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.0f, 128)]
    [InlineData(0.3f, 0.0f, 0)]
    [InlineData(0.7f, 0.0f, 255)]
    [InlineData(0.3f, 0.8f, 77)]
    [InlineData(0.3f, 1.0f, 77)]
    [InlineData(0.45f, 0.3f, 102)]
    [InlineData(1.2f, 0.8f, 255)]
    [InlineData(-0.2f, 0.8f, 0)]
    public void Softness_narrows_the_ramp_below_the_networks_own_edge_and_never_widens_it(float alpha, float softness, byte expected)
    {
        var plane = new MattePlane();
        plane.Make(new Matte(2, 2, [alpha, alpha, alpha, alpha]), 3, 3, softness, 0);
        Assert.All(plane.Alpha.ToArray(), value => Assert.Equal(expected, value));
    }

    [Fact]
    public void A_half_size_matte_is_scaled_with_pixel_centres_on_pixel_centres()
    {
        var plane = new MattePlane();
        plane.Make(new Matte(2, 1, [0, 1]), 4, 2, 0.8f, 0);
        // Target centres fall at -0.25, 0.25, 0.75 and 1.25 in matte pixels; the outer two clamp
        // to the edge values.
        byte[] row = [0, 64, 191, 255];
        Assert.Equal([.. row, .. row], plane.Alpha.ToArray());
    }

    /// <summary>
    /// The square is 5 wide and loses a pixel on both sides per step, 5 - 2 × shrink; at 3 nothing
    /// is left.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Shrink_moves_every_edge_of_the_kept_square_inwards_by_its_pixels(int shrink, int keptSide)
    {
        const int side = 9;
        var values = new float[side * side];
        for (var y = 2; y < 7; y++)
        for (var x = 2; x < 7; x++) values[y * side + x] = 1;
        var plane = new MattePlane();
        plane.Make(new Matte(side, side, values), side, side, 0.8f, shrink);
        var kept = plane.Alpha.ToArray().Select((value, i) => (value, x: i % side, y: i / side)).Where(p => p.value == 255).ToList();
        Assert.Equal(keptSide * keptSide, kept.Count);
        Assert.All(kept, p => Assert.InRange(p.x, 2 + shrink, 6 - shrink));
        // Nothing between 0 and 255 may appear: the edge moves without blurring.
        Assert.Equal(kept.Count, plane.Alpha.ToArray().Count(value => value != 0));
    }

    /// <summary>
    /// The ratio brings the long side to 480, as in 1920 × 0.25, but stays within 0.125 and 0.75 at
    /// the extremes.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.25f)]
    [InlineData(1080, 1920, 0.25f)]
    [InlineData(3840, 2160, 0.125f)]
    [InlineData(7680, 4320, 0.125f)]
    [InlineData(1280, 720, 0.375f)]
    [InlineData(640, 360, 0.75f)]
    [InlineData(16, 16, 0.75f)]
    public void The_downsample_ratio_follows_the_frames_long_side(int width, int height, float ratio) =>
        Assert.Equal(ratio, RobustVideoMattingModel.RatioFor(width, height));
}

/*
 * Checks the frame sizes a Resolution works out from a shape and a size index, and the ratio a
 * Scale gives to the fitter. The size index picks the length of the long side, and the shape
 * decides the other one. SetScale and SetResolution work on shared state, so either may come last
 * and has to bring both sides up to date.
 */
using Backdrop.Frame;

namespace Backdrop.Tests.Frame;

public class ResolutionTests
{
    /// <summary>
    /// The shape numbers in the test data are positions in this array, so its order must not
    /// change.
    /// </summary>
    static readonly (float W, float H, string Name)[] Presets =
    [
        (9, 16, "9:16"), (3, 4, "3:4"), (4, 5, "4:5"), (1, 1, "1:1"), (4, 3, "4:3"), (5, 4, "5:4"), (16, 9, "16:9"), (1.85f, 1, "1.85:1"), (2, 1, "2:1"),
    ];

    [Theory]
    [InlineData(0, 1, 1080, 1920)]
    [InlineData(1, 1, 1440, 1920)]
    [InlineData(2, 1, 1536, 1920)]
    [InlineData(3, 1, 1920, 1920)]
    [InlineData(4, 1, 1920, 1440)]
    [InlineData(5, 1, 1920, 1536)]
    [InlineData(6, 1, 1920, 1080)]
    [InlineData(7, 1, 1920, 1037)]
    [InlineData(8, 1, 1920, 960)]
    [InlineData(3, 6, 4096, 4096)]
    [InlineData(2, 2, 1638, 2048)]
    [InlineData(5, 4, 3072, 2457)]
    [InlineData(7, 0, 1280, 691)]
    [InlineData(0, 5, 2160, 3840)]
    [InlineData(0, 6, 2304, 4096)]
    public void Frame_sizes_give_the_base_to_the_long_side_and_truncate_the_other(int shape, int size, int width, int height)
    {
        // Shape 2 at size 2 has a base of 2048: 4:5 is taller than wide, so the height is 2048 and
        // the width 2048 * 4 / 5 = 1638.4, cut to 1638.
        var resolution = new Resolution();
        var (w, h, name) = Presets[shape];
        resolution.SetScale(new Scale(w, h, name));
        resolution.SetResolution(size);

        Assert.Equal((width, height), (resolution.videoWidth, resolution.videoHeight));
    }

    [Fact]
    public void The_order_of_shape_and_size_choices_does_not_matter()
    {
        var sizeFirst = new Resolution();
        sizeFirst.SetScale(new Scale(16, 9, "16:9"));
        sizeFirst.SetResolution(6);
        // The chosen size is kept when the shape changes: 4096 by 2304 becomes 2304 by 4096.
        sizeFirst.SetScale(new Scale(9, 16, "9:16"));
        var shapeFirst = new Resolution();
        shapeFirst.SetScale(new Scale(9, 16, "9:16"));
        shapeFirst.SetResolution(6);

        Assert.Equal((2304, 4096), (sizeFirst.videoWidth, sizeFirst.videoHeight));
        Assert.Equal((shapeFirst.videoWidth, shapeFirst.videoHeight), (sizeFirst.videoWidth, sizeFirst.videoHeight));
    }

    [Theory]
    [InlineData(16, 9, 1.7787778f)]
    [InlineData(1, 1, 1.001f)]
    [InlineData(9, 16, 0.5635f)]
    [InlineData(4, 3, 1.3343334f)]
    public void The_fitter_ratio_is_a_thousandth_above_the_exact_one(float w, float h, float expected) =>
        Assert.Equal(expected, new Scale(w, h, "").GetAspectRatio());
}

/*
 * Renders hand-made mattes into render targets on an engine without a window and reads the pixels
 * back. It covers sizes that do not divide evenly into compute groups, scaling up with the right
 * way up, and the refusal of a null destination.
 */
using Backdrop.Matting;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Tests.Matting;

/// <summary>Rendering without a window: the kernel runs on the CPU and the copy into the destination scales on the CPU.</summary>
public class MatteRenderTests
{
    readonly Engine _engine = new();

    /// <summary>
    /// The test framework makes a new instance per test, so the kernel is registered on a fresh
    /// engine before any Render.
    /// </summary>
    public MatteRenderTests() => RobustVideoMattingRenderer.Register(_engine.ComputeShaders);

    static Matte Filled(int width, int height, float value) => new(width, height, Enumerable.Repeat(value, width * height).ToArray());

    /// <summary>
    /// Pixels are four bytes with red first, so every fourth byte is the matte's value.
    /// </summary>
    static byte[] Reds(RenderTarget target) => Graphics.ReadPixels(null, target).Where((_, i) => i % 4 == 0).ToArray();

    /// <summary>
    /// 9, 17 and 25 are one past a multiple of 8: a group count rounded down would leave the last
    /// column or row unwritten.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(9, 17)]
    [InlineData(17, 9)]
    [InlineData(25, 2)]
    public void Every_pixel_is_written_also_when_the_size_is_one_past_a_multiple_of_the_group_size(int width, int height)
    {
        var destination = new RenderTarget(width, height);

        Filled(width, height, 0).Render(destination, _engine);
        Assert.All(Reds(destination), red => Assert.Equal(0, red));
        // The same target is used again, so a pixel skipped by this pass would keep its 0 and show
        // up.
        Filled(width, height, 1).Render(destination, _engine);
        Assert.All(Reds(destination), red => Assert.Equal(255, red));
    }

    [Fact]
    public void A_small_matte_fills_a_larger_destination_with_its_top_row_on_top()
    {
        var data = new float[256 * 144];
        data.AsSpan(0, 256 * 72).Fill(1);
        var destination = new RenderTarget(1280, 720);

        new Matte(256, 144, data).Render(destination, _engine);

        // The scale is 5, so row 100 reads matte row 20, inside the filled 72, and row 620 reads
        // row 124, below them. Alpha 255 marks a pixel as drawn.
        var pixels = Graphics.ReadPixels(null, destination);
        Assert.All(Enumerable.Range(0, 1280 * 720).Where(i => pixels[i * 4 + 3] != 255), i => Assert.Fail($"pixel {i} was not drawn"));
        Assert.Equal(255, pixels[(100 * 1280 + 640) * 4]);
        Assert.Equal(0, pixels[(620 * 1280 + 640) * 4]);
    }

    [Fact]
    public void Rendering_needs_a_destination()
    {
        var fault = Assert.Throws<ArgumentNullException>(() => Filled(2, 2, 1).Render(null!, _engine));
        Assert.Equal("destination", fault.ParamName);
    }
}

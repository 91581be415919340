/*
 * Checks the screen colour that BackdropEstimate.Of reads from camera frames, and that it returns
 * null where no green or blue screen is found. Rendered scenes supply frames whose true backdrop
 * and matte are known, and BareScreenMean turns those into the expected colour. Two further tests
 * build harder frames by hand from Solid: a subject covering most of the picture, and walls of
 * other colours.
 */
using Backdrop.Keying;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Keying;

public class BackdropEstimateTests
{
    const int Width = 320, Height = 180;

    /// <summary>The screen's true mean over the pixels the subject leaves bare, in 0–255; null when there is no screen.</summary>
    public static TheoryData<SceneBackdrop, ScreenKind?> Screens => new()
    {
        { SceneBackdrop.PureGreen, ScreenKind.Green },
        { SceneBackdrop.StudioGreen, ScreenKind.Green },
        { SceneBackdrop.UnevenGreen, ScreenKind.Green },
        { SceneBackdrop.BlueScreen, ScreenKind.Blue },
        { SceneBackdrop.NoScreen, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_first_frames_give_the_screens_mean_colour_or_none_without_a_screen(SceneBackdrop backdrop, ScreenKind? kind)
    {
        // The subject sways with the frame number: at this width it is shifted by 0, about 0.9 and
        // about 1.6 pixels, so the three frames are not copies of one another.
        var frames = Enumerable.Range(0, 3).Select(f => GreenScreenScene.Render(backdrop, Width, Height, f)).ToList();

        var estimate = BackdropEstimate.Of(frames.Select(f => f.Camera), Width, Height);

        if (kind is null)
        {
            Assert.Null(estimate);
            return;
        }
        Assert.NotNull(estimate);
        Assert.Equal(kind, estimate.Kind);
        Assert.InRange(estimate.Share, 0.6f, 0.95f);
        // The truth comes from the scene's noiseless backdrop bytes in 0–255, whereas the
        // estimate's channels run from 0 to 1, hence the factor 255 below.
        var truth = BareScreenMean(frames);
        // The subject, its spill and the camera's noise move the estimate by a few levels at most.
        Assert.InRange(Math.Abs(estimate.Color.R * 255 - truth.R), 0, 4);
        Assert.InRange(Math.Abs(estimate.Color.G * 255 - truth.G), 0, 4);
        Assert.InRange(Math.Abs(estimate.Color.B * 255 - truth.B), 0, 4);
    }

    [Fact]
    public void A_subject_filling_most_of_the_frame_leaves_the_screen_its_cluster()
    {
        // A close-up: the middle 70 % of the frame is a subject in many colours, the rest studio green.
        var frame = Solid(Width, Height, GreenScreenScene.Studio);
        // Columns 48 to 271 are filled with 12×15 pixel tiles that cycle through six colours. Each
        // colour gets under 12 % of the frame while green keeps 30 %, so green stays the largest
        // single colour although the subject covers more. Three bytes are copied per pixel, which
        // leaves the alpha of 255 from Solid.
        byte[][] colours = [[226, 178, 146], [96, 54, 140], [58, 40, 32], [200, 60, 50], [230, 230, 225], [40, 90, 200]];
        for (var y = 0; y < Height; y++)
        for (var x = (int)(Width * 0.15); x < Width * 0.85; x++)
            colours[(x / 12 + y / 15) % colours.Length].CopyTo(frame, (y * Width + x) * 4);

        var estimate = BackdropEstimate.Of([frame], Width, Height);

        Assert.NotNull(estimate);
        Assert.Equal(ScreenKind.Green, estimate.Kind);
        // Hex 16, 86, 3C is 22, 134, 60, the studio green itself: the subject's pixels must not
        // shift the result even by one level.
        Assert.Equal("#16863C", KeyParameters.FormatColor(estimate.Color));
    }

    [Theory]
    [InlineData(200, 40, 40)]
    [InlineData(128, 128, 128)]
    [InlineData(230, 200, 20)]
    public void A_flat_backdrop_that_is_neither_green_nor_blue_is_no_screen(byte r, byte g, byte b)
    {
        // The scene's subject in front of a wall of that colour.
        var scene = GreenScreenScene.Render(SceneBackdrop.PureGreen, Width, Height, 0);
        var frame = scene.Camera;
        var wall = Solid(Width, Height, (r, g, b));
        // Only wholly bare pixels are repainted, directly in the scene's camera array. Soft edges
        // and spill keep their trace of green, and that remnant must not be taken for a screen.
        for (var i = 0; i < Width * Height; i++)
            if (scene.Alpha[i] <= 0) wall.AsSpan(i * 4, 4).CopyTo(frame.AsSpan(i * 4, 4));

        Assert.Null(BackdropEstimate.Of([frame], Width, Height));
    }

    /// <summary>
    /// Pools the bare pixels of all frames into one mean, so a frame with more bare screen weighs
    /// more. Without a single bare pixel the result would be NaN.
    /// </summary>
    static (double R, double G, double B) BareScreenMean(List<SceneFrame> frames)
    {
        double r = 0, g = 0, b = 0;
        long count = 0;
        foreach (var frame in frames)
            for (var i = 0; i < frame.Width * frame.Height; i++)
                if (frame.Alpha[i] <= 0) (r, g, b, count) = (r + frame.Backdrop[i * 3], g + frame.Backdrop[i * 3 + 1], b + frame.Backdrop[i * 3 + 2], count + 1);
        return (r / count, g / count, b / count);
    }

    static byte[] Solid(int width, int height, (byte R, byte G, byte B) colour)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++) (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (colour.R, colour.G, colour.B, 255);
        return pixels;
    }
}

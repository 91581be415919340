/*
 * Checks how the video and the stickers sit in the frame when its shape changes. xUnit builds the
 * class anew for each test case, so each starts with its own editor and a video that is ready.
 * ChooseShape clicks a preset and waits for the layout, after which the tests read the frame and
 * the layers' rectangles again, as both may have changed. One test compares the video with the
 * Sizes table; the other takes stickers through the preset shapes and back to 16:9.
 */
using System.Numerics;
using Backdrop.Document;
using Backdrop.App;
using Backdrop.Layers;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Layers;

[SideBySide]
public class LayerFrameTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public LayerFrameTests() => _editor.WaitUntilVideoReady();

    public void Dispose() => _editor.Dispose();

    EditorParts Parts => _editor.Parts;
    /// <summary>
    /// Read from the stage on each use, since a copy taken before ChooseShape would hold the old
    /// shape's size.
    /// </summary>
    Vector2 Frame => Parts.Stage.FrameSpace.Frame;

    void ChooseShape(string name)
    {
        // The buttons are found by the preset's index, so they must stand in the same order as the
        // presets.
        Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape(name)].OnClick.Invoke();
        // The camera takes the panel's new size when it is laid out, the frame after.
        _editor.Step(2);
    }

    /// <summary>
    /// The video's size under Fit and Fill, as fractions of the frame's width and height, for a 16:9 and a 9:16
    /// video in every shape: Fit touches two edges and leaves bars, Fill covers the frame and overflows one way.
    /// </summary>
    static readonly (string Shape, Vector2 Landscape, Vector2 LandscapeFill, Vector2 Portrait, Vector2 PortraitFill)[] Sizes =
    [
        ("9:16", new(1, 0.3164f), new(3.1605f, 1), new(1, 1), new(1, 1)),
        ("3:4", new(1, 0.4219f), new(2.3704f, 1), new(0.75f, 1), new(1, 1.3333f)),
        ("4:5", new(1, 0.45f), new(2.2222f, 1), new(0.7031f, 1), new(1, 1.4222f)),
        ("1:1", new(1, 0.5625f), new(1.7778f, 1), new(0.5625f, 1), new(1, 1.7778f)),
        ("4:3", new(1, 0.75f), new(1.3333f, 1), new(0.4219f, 1), new(1, 2.3704f)),
        ("5:4", new(1, 0.7031f), new(1.4222f, 1), new(0.45f, 1), new(1, 2.2222f)),
        ("16:9", new(1, 1), new(1, 1), new(0.3164f, 1), new(1, 3.1605f)),
        ("1.85:1", new(0.961f, 1), new(1, 1.0406f), new(0.3041f, 1), new(1, 3.2889f)),
        ("2:1", new(0.8889f, 1), new(1, 1.125f), new(0.2813f, 1), new(1, 3.5556f)),
    ];

    [Theory]
    [InlineData(320, 180)]
    [InlineData(180, 320)]
    public void Fit_and_fill_give_the_video_these_sizes_in_every_shape_centred_on_the_frame(int width, int height)
    {
        // Replaces the harness's video with one of the wanted shape; its frame has to be loaded
        // and ready before the layer's rectangle means anything.
        Parts.Media.ChooseVideo(MediaFixtures.GreenScreenClip(_editor.Root, "source.mp4", seconds: 1, width, height));
        Parts.ClipPlayer.LoadImprotedVideoFrame();
        _editor.WaitUntilVideoReady();
        var video = Parts.Stage.ForegroundLayer;
        foreach (var (shape, landscape, landscapeFill, portrait, portraitFill) in Sizes)
        {
            ChooseShape(shape);
            Parts.Inspector.Fit.OnClick.Invoke();
            // With video ratio v and frame ratio r, a video wider than the frame fits at (1, r /
            // v) and fills at (v / r, 1). A 16:9 video in 9:16 gives 0.5625 / 1.7778 = 0.3164 and
            // 3.1605.
            AssertCentredAt(shape + " fit", width > height ? landscape : portrait, video.Rect);
            Parts.Inspector.Fill.OnClick.Invoke();
            AssertCentredAt(shape + " fill", width > height ? landscapeFill : portraitFill, video.Rect);
        }
    }

    void AssertCentredAt(string what, Vector2 fractions, Rect rect)
    {
        // Divided by the frame as it is now, which makes the result comparable with the table
        // whatever size the panel has.
        var size = rect.Size / Frame;
        // The panel is kept a hair wider than the exact ratio and its camera image is whole pixels: 0.5 % slack.
        Assert.True(Math.Abs(size.X - fractions.X) < 0.005f * fractions.X && Math.Abs(size.Y - fractions.Y) < 0.005f * fractions.Y,
            $"{what}: {size} of the frame, expected {fractions}");
        // The centre is held to half a frame unit, apart from the size, since a video of the right
        // size could still sit off centre.
        Assert.True(Vector2.Distance(rect.Center, Frame / 2) < 0.5f, $"{what}: centred at {rect.Center} in a frame of {Frame}");
    }

    [Fact]
    public void Layers_keep_their_place_relative_to_the_frame_and_stay_inside_through_every_shape()
    {
        // ToArray places the three stickers now and once; a lazy query would add new ones each
        // time it was walked.
        var corners = new[] { new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.97f), new Vector2(0.7f, 0.2f) }.Select(at =>
        {
            var layer = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[1]);
            var size = layer.Rect.Size;
            var wanted = LayerGeometry.Around(at * Frame, size);
            // Holding Min between zero and the frame less the sticker's size puts the whole
            // sticker inside. A centre at 0.02 of the width would leave part of it outside, so it
            // ends up flush with the edge instead.
            layer.Place(Rect.FromMinMax(Vector2.Clamp(wanted.Min, Vector2.Zero, Frame - size), Vector2.Clamp(wanted.Min, Vector2.Zero, Frame - size) + size));
            return layer;
        }).ToArray();
        var peeking = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]);
        // Centred on the right edge, so half of its width is out of view from the start.
        peeking.Place(LayerGeometry.Around(new Vector2(Frame.X, Frame.Y / 2), peeking.Rect.Size));
        _editor.Step();
        // Centres as fractions of the frame, the measure in which a place can be compared between
        // shapes.
        var before = corners.Select(layer => layer.Rect.Center / Frame).ToArray();

        foreach (var shape in FramePresets.Shapes)
        {
            ChooseShape(shape.Name);
            foreach (var layer in corners)
            {
                var rect = layer.Rect;
                // Inside the loop only containment is checked; half a unit allows for rounding.
                Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= Frame.X + 0.5f && rect.YMax <= Frame.Y + 0.5f,
                    $"{shape.Name}: {rect} leaves the frame {Frame}");
            }
            // What is left of the sticker after cutting it to the frame: at least half its width,
            // as it was set, and no less than KeptInside in height.
            var seen = peeking.Rect.Intersect(new Rect(0, 0, Frame.X, Frame.Y));
            Assert.True(seen.Width >= peeking.Rect.Width / 2 - 0.5f && seen.Height >= LayerGeometry.KeptInside,
                $"{shape.Name}: the sticker set half over the edge shows {seen}");
        }

        // The centres are compared only here, after the whole round, so shifts that add up from
        // shape to shape show as a difference from the fractions noted at the start.
        ChooseShape("16:9");
        for (var i = 0; i < corners.Length; i++)
            Assert.True(Vector2.Distance(before[i], corners[i].Rect.Center / Frame) < 0.002f, $"layer {i} came back to {corners[i].Rect.Center / Frame}, not {before[i]}");
    }
}

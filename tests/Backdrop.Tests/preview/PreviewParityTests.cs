using System.Buffers;
using Backdrop.App;
using Backdrop.Keying;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Preview;

/// <summary>
/// What the editor shows is what the export makes. The frame read back from the window where the composition is
/// shown, and the frame the export's compositor makes from the same editor at the same size (its pieces read by the
/// export's composition reader, the foreground keyed at its own size and scaled, converted to the encoder's YUV),
/// agree within one level in every sample: a keyed foreground, a picture background, a sticker and a text.
/// </summary>
[Collection(WindowCollection.Name)]
public class PreviewParityTests(WindowFixture window)
{
    [Fact]
    public void The_window_shows_the_frame_the_export_composes()
    {
        using var editor = new WindowEditor(window);
        var (width, height, exported) = editor.Run(e =>
        {
            e.LoadForeground(MediaFixtures.GreenScreenClip(e.Root, "green.mp4", 1));
            MediaFixtures.Run("-f", "lavfi", "-i", "testsrc2=s=400x300", "-frames:v", "1", Path.Combine(e.Root, "pattern.png"));
            Assert.True(e.Parts.Media.ShowPicture(Path.Combine(e.Root, "pattern.png")));
            EditorLayers.AddSticker(e.Parts.Basics, e.Parts.Stickers[0]);
            EditorLayers.AddText(e.Parts.Basics);
            // The selection is drawn over the composition, not in it.
            e.Parts.Stage.Layers.Select(null);
            e.StepUntil(() => !e.Parts.KeyControls.IsEstimating && e.Parts.Preview.IsShowing);
            e.Step(2);
            var (w, h) = e.Parts.Preview.View.PixelSize;
            return (w, h, ExportFrame(e, w, h));
        });
        var screen = editor.ReadScreen();
        Assert.True(editor.Run(e => e.Parts.Preview.IsShowing), "the composition is not the compositor's picture");
        var shown = ShownFrame(editor, screen, width, height);

        var worst = exported.Data.Zip(shown.Data, (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst <= 1, $"the window's {width}×{height} frame differs from the export's by up to {worst} levels");
        Assert.True(exported.Blue.ToArray().Distinct().Count() > 8, "the frame is too plain to show a difference");
    }

    [Fact]
    public void A_hidden_video_layer_leaves_the_background_showing()
    {
        using var editor = new WindowEditor(window);
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            e.StepUntil(() => e.Parts.Preview.IsShowing);
            e.Parts.Stage.Layers.SetVisible(e.Parts.Stage.ForegroundLayer, false);
        });
        var screen = editor.ReadScreen();
        Assert.True(editor.Run(e => e.Parts.Preview.IsShowing), "the composition is not the compositor's picture");
        ColorAssert.Near(new Color(0, 0, 1), editor.CompositionPixel(screen, 0.5f, 0.5f));
    }

    /// <summary>
    /// While an export runs the view shows the frames it writes, each the file's own frame (a clip whose frames tell
    /// their number in a flat colour), and once it is over the editor composes its own picture again.
    /// </summary>
    [Fact]
    public void While_an_export_runs_the_view_shows_the_frames_it_writes()
    {
        using var editor = new WindowEditor(window);
        var shown = new List<(int Number, Color Colour)>();
        var (written, after) = editor.Run(e =>
        {
            e.LoadForeground(MediaFixtures.NumberedClip(e.Root, "numbered.mp4"));
            e.WaitUntilVideoReady();
            // Its green would pass for a screen: the frames are shown as they are.
            e.StepUntil(() => !e.Parts.KeyControls.IsEstimating);
            e.Parts.Stage.Chroma.DisableChromaKey();
            e.StepUntil(() => e.Parts.Preview.IsShowing);
            var (view, record) = (e.Parts.Preview.View, e.Parts.Record);
            e.Press("size 720p");
            record.NameOutput(Path.Combine(e.Root, "out.mp4"));
            var version = -1;
            void Look()
            {
                if (!e.Parts.Preview.IsShowingExport || view.Picture is not { } picture || picture.Version == version) return;
                // Scaled to the view as it is taken: the window is never handed the export's full size.
                Assert.Equal(view.PixelSize, (picture.Width, picture.Height));
                version = picture.Version;
                var colour = Probe.At(picture, 0.75f, 0.4f);
                shown.Add(((int)MathF.Round((colour.B * 255 - 16) / 32) * 16 + (int)MathF.Round((colour.R * 255 - 8) / 16), colour));
            }
            e.Engine.FrameDrawn += Look;
            var path = e.RunExport();
            e.Engine.FrameDrawn -= Look;
            e.Step(2);
            return (path, view.Picture is { } picture ? (picture.Width, picture.Height) == view.PixelSize : false);
        });

        Assert.NotNull(written);
        Assert.NotEmpty(shown);
        var frames = Probe.RgbFrames(written!, 32, 18);
        foreach (var (number, colour) in shown)
        {
            var i = (10 * 32 + 24) * 3;
            ColorAssert.Near(Color.FromBytes(frames[number][i], frames[number][i + 1], frames[number][i + 2]), colour, 3 / 255f);
        }
        Assert.True(after, "the editor's own picture did not come back after the export");
    }

    /// <summary>The composition's pixels as the window shows them, converted as the export converts its frames.</summary>
    static Yuv420Frame ShownFrame(WindowEditor editor, Screenshot screen, int width, int height)
    {
        var rect = editor.Run(e => e.Parts.Stage.VideoCamera.ScreenRect);
        var (left, top) = ((int)MathF.Round(rect.X), screen.Height - (int)MathF.Round(rect.Y) - height);
        var rows = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            screen.Pixels.AsSpan(((top + y) * screen.Width + left) * 4, width * 4).CopyTo(rows.AsSpan(y * width * 4));
        var frame = new Yuv420Frame(width, height);
        Compositor.Compose(new CompositionFrame(width, height, [new PlacedPicture(new PremultipliedPicture(width, height, rows), 0, 0)]), frame);
        return frame;
    }

    /// <summary>The frame the export's compositor makes of the editor as it stands, at the given size.</summary>
    static Yuv420Frame ExportFrame(EditorHarness e, int width, int height)
    {
        var source = e.Parts.Stage.Composition(e.Parts.Remover);
        var layers = new List<PlacedPicture>();
        if (source.TakeBackground(width, height) is { } background) layers.Add(background);
        var (below, above) = source.RasteriseLayers(e.Engine.Services.Graphics, width, height);
        if (below is not null) layers.Add(new PlacedPicture(below, 0, 0));
        var foreground = source.TakeForeground(width, height);
        Assert.NotNull(foreground.Key);
        Assert.True(foreground.DrawnWidth > foreground.Width, "the foreground is to be keyed at its own size and scaled up, on both sides");
        var keyed = new PremultipliedPicture(foreground.Width, foreground.Height);
        CpuKeyer.Key(foreground.Rgba, foreground.Width, foreground.Height, foreground.Cells, foreground.Key!.Value, keyed.Pixels);
        layers.Add(new PlacedPicture(keyed.Scaled(foreground.DrawnWidth, foreground.DrawnHeight), foreground.X, foreground.Y));
        ArrayPool<byte>.Shared.Return(foreground.Rgba);
        Assert.NotNull(above);
        layers.Add(new PlacedPicture(above!, 0, 0));
        var frame = new Yuv420Frame(width, height);
        Compositor.Compose(new CompositionFrame(width, height, layers), frame);
        return frame;
    }
}

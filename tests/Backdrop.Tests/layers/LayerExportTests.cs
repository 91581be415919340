/*
 * Exports from a live editor to an MP4 and checks pixels of the written file against the layers'
 * places. Each test arranges the layers inside WindowEditor.Run, where RunExport drives the frames
 * until the file is reported, and then works on the values that Run hands back. Positions are
 * divided by the frame's size in frame units, so the same point can be looked up in the file's
 * pixels. Red marks the sticker and blue what shows where neither it nor the video covers the
 * frame.
 */
using System.Diagnostics;
using System.Numerics;
using Backdrop.Document;
using Backdrop.App;
using Backdrop.Layers;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Layers;

[Collection(WindowCollection.Name)]
public class LayerExportTests(WindowFixture window)
{
    static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    [Fact]
    public void The_file_shows_a_moved_and_sized_sticker_where_the_editor_had_it_and_none_that_was_taken_off()
    {
        using var editor = new WindowEditor(window);
        var (written, placed, gone, frame) = editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            var parts = e.Parts;
            parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("4:3")].OnClick.Invoke();
            parts.Frame.Sizes.Buttons[FramePresets.IndexOfSize("720p")].OnClick.Invoke();
            e.Step(2);
            // Read only after the two steps, because the new shape changes the frame's size once
            // the panel is laid out, and both stickers are placed as fractions of it.
            var space = parts.Stage.FrameSpace;
            var red = EditorLayers.AddSticker(parts.Basics, parts.Stickers[0]);
            red.Place(LayerGeometry.Around(space.Frame * new Vector2(0.22f, 0.78f), new Vector2(150, 150)));
            var white = EditorLayers.AddSticker(parts.Basics, parts.Stickers[1]);
            white.Place(LayerGeometry.Around(space.Frame * new Vector2(0.8f, 0.2f), new Vector2(300, 150)));
            e.Step();
            // Kept before the removal, since the centre of this rectangle is the spot that must
            // show the background later.
            var gone = white.Rect;
            parts.Stage.Layers.Remove(white);
            parts.Record.NameOutput(Path.Combine(e.Root, "layers.mp4"));
            // A tuple is evaluated from left to right, so the export ends before red.Rect is read.
            return (RunExport(e), red.Rect, gone, space.Frame);
        });

        var still = Probe.Frame(written!, 1.0);
        // 4:3 at 720p is 1280 wide and 1280 × 3 / 4 = 960 high.
        Assert.Equal((1280, 960), (still.Width, still.Height));
        // Fractions of the sticker's own rectangle: at 150 units wide, 0.15 lies 22.5 units in
        // from its edge.
        foreach (var inside in new[] { new Vector2(0.5f), new Vector2(0.15f, 0.15f), new Vector2(0.85f, 0.85f) })
        {
            var at = (placed.Min + inside * placed.Size) / frame;
            ColorAssert.Near(Red, Probe.At(still, at.X, at.Y));
        }
        // Values below 0 or above 1 fall beside the sticker, -0.2 being 30 units past its edge, so
        // a sticker drawn too large or shifted fails here.
        foreach (var outside in new[] { new Vector2(-0.2f, 0.5f), new Vector2(1.2f, 0.5f), new Vector2(0.5f, 1.2f) })
        {
            var at = (placed.Min + outside * placed.Size) / frame;
            ColorAssert.Near(Blue, Probe.At(still, at.X, at.Y));
        }
        var removed = gone.Center / frame;
        ColorAssert.Near(Blue, Probe.At(still, removed.X, removed.Y));
    }

    [Fact]
    public void A_hidden_video_layer_is_not_in_the_file()
    {
        using var editor = new WindowEditor(window);
        var written = editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            e.Parts.Frame.Sizes.Buttons[FramePresets.IndexOfSize("720p")].OnClick.Invoke();
            // Hidden, the layer stays in the composition, so this covers visibility alone and not
            // removal.
            e.Parts.Stage.Layers.SetVisible(e.Parts.Stage.ForegroundLayer, false);
            e.Step(2);
            e.Parts.Record.NameOutput(Path.Combine(e.Root, "hidden.mp4"));
            return RunExport(e);
        });

        var still = Probe.Frame(written!, 1.0);
        foreach (var (x, y) in new[] { (0.5f, 0.5f), (0.3f, 0.6f), (0.7f, 0.4f) }) ColorAssert.Near(Blue, Probe.At(still, x, y));
    }

    /// <summary>Presses Export and runs frames at the real frame time, as the window does, until the file is reported.</summary>
    static string? RunExport(EditorHarness editor)
    {
        string? written = null;
        // A flag of its own, because the reported path may be null and the loop must end then too.
        var finished = false;
        // Subscribed before the click, so that a report that comes at once is not missed.
        editor.Parts.Record.ExportFinished += path => (written, finished) = (path, true);
        editor.Parts.Transport.Export.OnClick.Invoke();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!finished)
        {
            // Turns an export that hangs into a failed test after a minute.
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("The export did not finish.");
            var now = clock.Elapsed;
            // Passes the time that really went by since the last step, so the editor's clock keeps
            // pace with the export.
            editor.Step(1, (float)(now - last).TotalSeconds);
            last = now;
            Thread.Sleep(2);
        }
        return written;
    }
}

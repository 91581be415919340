/*
 * Drives exports from inside an editor window and checks two things: the file that comes out,
 * decoded through Probe, and the state the editor is left in. Each test opens its own WindowEditor
 * on the window fixture, acts in the callback given to Run, and can still read the editor through
 * editor.Editor afterwards. Each callback first waits for the video to be ready, then makes its
 * settings, and starts the export last. The cases are a full export, one that fails to write, one
 * cancelled midway and one with no length.
 */
using System.Diagnostics;
using System.Numerics;
using Backdrop.Placement;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Export;

[Collection(WindowCollection.Name), Trait(WindowCollection.Trait, WindowCollection.Third)]
public class ExportTests(WindowFixture window)
{
    static void Press(EditorHarness editor, string name) => editor.Press(name);

    static string? RunExport(EditorHarness editor, Action? whileRecording = null) => editor.RunExport(whileRecording);

    [Fact]
    public void The_file_holds_exactly_the_composition_for_the_video_length_with_sound()
    {
        using var editor = new WindowEditor(window);
        var written = editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            Press(e, "size 720p");
            e.Parts.Record.NameOutput(Path.Combine(e.Root, "out.mp4"));
            // The callback runs while the first export is recording, so its press is a second
            // request. It must be refused with a line in the log and leave the first export to
            // finish and return its path.
            return RunExport(e, () =>
            {
                Press(e, "export");
                Assert.Contains("Export refused: an export is already running", e.Lines);
            });
        })!;

        Assert.Equal(Path.Combine(editor.Editor.Root, "out.mp4"), written);
        var streams = Probe.Streams(written);
        var video = streams.Single(s => s.Codec == "h264");
        Assert.Equal((1280, 720, "30/1"), (video.Width, video.Height, video.FrameRate));
        // The tolerance is one frame at 30 fps, about 0.033 s, with 1e-6 added for floating-point
        // rounding.
        Assert.Equal(2.0, video.Duration, 1 / 30.0 + 1e-6);
        Assert.Contains(streams, s => s.Codec == "aac");

        // The frame halfway through is sampled at the centre and a tenth in from the left edge.
        // The two places must differ, red and blue, so a file of one flat colour fails.
        var middle = Probe.Frame(written, 1.0);
        ColorAssert.Near(new Color(1, 0, 0), Probe.At(middle, 0.5f, 0.5f));
        ColorAssert.Near(new Color(0, 0, 1), Probe.At(middle, 0.1f, 0.5f));
        Assert.Contains(editor.Editor.Lines, line => line == "Saved recording to: " + written);
        Assert.Contains(editor.Editor.Lines, line => line == "Shared recording path: " + written);
        Assert.False(editor.Editor.Parts.ExportPanel.Card.ActiveSelf);
    }

    [Fact]
    public void A_finish_that_fails_is_told_to_the_user_closes_the_panels_and_writes_nothing()
    {
        using var editor = new WindowEditor(window);
        // Starts as a text rather than null, so the null check below proves that RunExport ran and
        // returned null.
        var written = "unset";
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            Press(e, "size 720p");
            // Nothing can be created below an ordinary file, so this output path fails whatever
            // rights the test runs with.
            var notAFolder = Path.Combine(e.Root, "plain file");
            File.WriteAllText(notAFolder, "");
            e.Parts.Record.NameOutput(Path.Combine(notAFolder, "out.mp4"));
            written = RunExport(e);
        });

        var parts = editor.Editor.Parts;
        Assert.Null(written);
        Assert.StartsWith("Export failed: ", parts.Messages.Label.Text);
        Assert.True(parts.Messages.SceneObject.ActiveSelf);
        Assert.False(parts.ExportPanel.Card.ActiveSelf || parts.ExportPanel.Card.Parent!.ActiveSelf);
        Assert.False(parts.Record.IsExporting);
        Assert.DoesNotContain(editor.Editor.Lines, line => line.StartsWith("Saved recording to: "));
    }

    [Fact]
    public void Cancel_stops_the_export_leaves_no_file_and_the_editor_as_it_was_ready_for_the_next()
    {
        using var editor = new WindowEditor(window);
        var next = editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            Press(e, "size 720p");
            var parts = e.Parts;
            // Two measures are taken before the export: the world rectangle must hold while
            // recording runs, and the offsets must be the same after the cancel.
            var insets = (parts.VideoWrapper.OffsetMin, parts.VideoWrapper.OffsetMax);
            var onScreen = parts.VideoWrapper.WorldRect;
            parts.Record.NameOutput(Path.Combine(e.Root, "cancelled.mp4"));
            e.PressInFrame("export");
            // Ten steps bring the recording past its first frame; the assert below confirms that
            // there is something to cancel.
            e.Step(10);
            Assert.True(parts.Record.recordingStarted && parts.Record.FramesRecorded > 0, "the recording is under way");
            Assert.Equal(onScreen, parts.VideoWrapper.WorldRect);

            e.PressInFrame("cancel export");
            e.Step();

            Assert.False(parts.Record.IsExporting || parts.Record.recordingStarted);
            // Wildcards on both sides also catch a partial file whose name only contains the final
            // one.
            Assert.Empty(Directory.EnumerateFiles(e.Root, "*cancelled.mp4*"));
            Assert.Empty(Directory.EnumerateFiles(e.Root, ".backdrop-*"));
            Assert.Equal(insets, (parts.VideoWrapper.OffsetMin, parts.VideoWrapper.OffsetMax));
            Assert.False(parts.ExportPanel.Card.ActiveSelf || parts.ExportPanel.Card.Parent!.ActiveSelf);
            Assert.False(parts.Shell.ModalOpen, "no share dialog is offered");
            Assert.True(parts.Transport.Export.Interactable);
            // The editor's clock and sound must be given back too: no fixed step remains, the
            // foreground's sound is no longer captured, and its player stands still at 0.
            Assert.Null(e.Engine.Clock.FixedStep);
            Assert.False(parts.Stage.ForegroundSound.IsCaptured);
            Assert.Equal((false, 0.0), (parts.Stage.ForegroundPlayer.IsPlaying, parts.Stage.ForegroundPlayer.Time));
            Assert.Contains("Export cancelled", e.Lines);

            parts.Record.NameOutput(Path.Combine(e.Root, "next.mp4"));
            return e.RunExport();
        });

        Assert.Equal(Path.Combine(editor.Editor.Root, "next.mp4"), next);
        // Two seconds at 30 fps make 60 frames, so the cancelled run neither shortened nor
        // lengthened the next one.
        Assert.Equal(60, Probe.RgbFrames(next!, 32, 18).Count);
    }

    [Fact]
    public void Nothing_is_exported_without_a_video_length()
    {
        using var editor = new WindowEditor(window);
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            // The length is cleared once the video is ready, so it is the one thing missing. The
            // step after the press gives an export time to show itself in IsExporting and
            // recorder.
            e.Parts.Record.SetVideoLength(0);
            Press(e, "export");
            e.Step();
        });

        Assert.False(editor.Editor.Parts.Record.IsExporting);
        Assert.Null(editor.Editor.Parts.Record.recorder);
        Assert.Contains("nothing to export", editor.Editor.Parts.Messages.Label.Text);
    }
}

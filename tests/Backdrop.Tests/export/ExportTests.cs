using System.Diagnostics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Export;

[Collection(EditorCollection.Name)]
public class ExportTests(WindowFixture window)
{
    /// <summary>Presses a control the way the user does: its click runs every binding and listener.</summary>
    static void Press(EditorHarness editor, string name) => editor.Parts.Root.Find(name)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>Runs frames at the real frame time, as the window does, until the export reports its file (or null).</summary>
    static string? RunExport(EditorHarness editor, Action? whileRecording = null)
    {
        string? written = null;
        var finished = false;
        editor.Parts.Record.ExportFinished += path => (written, finished) = (path, true);
        Press(editor, "export");
        whileRecording?.Invoke();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!finished)
        {
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("The export did not finish.");
            var now = clock.Elapsed;
            editor.Step(1, (float)(now - last).TotalSeconds);
            last = now;
            Thread.Sleep(2);
        }
        return written;
    }

    [Fact]
    public void The_file_holds_exactly_the_composition_for_the_video_length_with_sound()
    {
        using var editor = new WindowEditor(window);
        var written = editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            Press(e, "size 720p");
            e.Parts.Record.outputPath = Path.Combine(e.Root, "out.mp4");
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
        Assert.Equal(2.0, video.Duration, 1 / 30.0 + 1e-6);
        Assert.Contains(streams, s => s.Codec == "aac");

        var middle = Probe.Frame(written, 1.0);
        ColorAssert.Near(new Color(1, 0, 0), Probe.At(middle, 0.5f, 0.5f));
        ColorAssert.Near(new Color(0, 0, 1), Probe.At(middle, 0.1f, 0.5f));
        Assert.Contains(editor.Editor.Lines, line => line == "Saved recording to: " + written);
        Assert.Contains(editor.Editor.Lines, line => line == "Shared recording path: " + written);
        Assert.False(editor.Editor.Parts.SharePanel.ActiveSelf);
    }

    [Fact]
    public void A_finish_that_fails_is_told_to_the_user_closes_the_panels_and_writes_nothing()
    {
        using var editor = new WindowEditor(window);
        var written = "unset";
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            Press(e, "size 720p");
            var notAFolder = Path.Combine(e.Root, "plain file");
            File.WriteAllText(notAFolder, "");
            e.Parts.Record.outputPath = Path.Combine(notAFolder, "out.mp4");
            written = RunExport(e);
        });

        var parts = editor.Editor.Parts;
        Assert.Null(written);
        Assert.StartsWith("Export failed: ", parts.Messages.label.Text);
        Assert.True(parts.Messages.SceneObject.ActiveSelf);
        Assert.False(parts.SharePanel.ActiveSelf || parts.SharePanel.Parent!.ActiveSelf);
        Assert.False(parts.Record.IsExporting);
        Assert.DoesNotContain(editor.Editor.Lines, line => line.StartsWith("Saved recording to: "));
    }

    [Fact]
    public void Nothing_is_exported_without_a_video_length()
    {
        using var editor = new WindowEditor(window);
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            e.Parts.Record.SetVideoLength(0);
            Press(e, "export");
            e.Step();
        });

        Assert.False(editor.Editor.Parts.Record.IsExporting);
        Assert.Null(editor.Editor.Parts.Record.recorder);
        Assert.Contains("nothing to export", editor.Editor.Parts.Messages.label.Text);
    }
}

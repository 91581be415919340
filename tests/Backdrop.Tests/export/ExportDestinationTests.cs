using System.Diagnostics;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Export;

/// <summary>
/// Export asks where to save: the media browser in save mode, in Videos/Backdrop made for it, the file named after
/// the project, a file already there replaced only when confirmed. It records, so it draws in the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ExportDestinationTests(WindowFixture window)
{
    static MediaBrowser Browser(EditorHarness editor) => editor.Engine.Scene.FindComponent<MediaBrowser>()!;

    static string Status(EditorHarness editor) => Browser(editor).SceneObject.Find("Status")!.GetComponent<TextLabel>()!.Text;

    /// <summary>Presses the browser's Save as a click does, in a frame, so an export it starts counts that frame as its first.</summary>
    static void Save(EditorHarness editor)
    {
        editor.Engine.Post(() => Browser(editor).OpenSelected());
        editor.Step(2);
    }

    static string? Finished(EditorHarness editor)
    {
        string? written = null;
        var finished = false;
        editor.Parts.Record.ExportFinished += path => (written, finished) = (path, true);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!finished)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("The export did not finish.");
            editor.Step(1, (float)(clock.Elapsed - last).TotalSeconds);
            last = clock.Elapsed;
        }
        editor.Step(3);
        return written;
    }

    [Fact]
    public void Export_asks_where_saves_there_and_replaces_a_file_only_after_a_second_save()
    {
        using var editor = new WindowEditor(window);
        var (folder, asked, first, confirm, second, cancelled) = editor.Run(e =>
        {
            e.LoadForeground(MediaFixtures.GreenScreenClip(e.Root, "short.mp4", seconds: 0.5));
            e.Parts.Frame.Sizes.Buttons[0].OnClick.Invoke();
            e.Step();
            var folder = Path.Combine(e.Folders.Videos, "Backdrop");
            e.Press("export");
            e.Step(2);
            var asked = (Directory.Exists(folder), e.Parts.Record.IsExporting, Browser(e).Title, Browser(e).SceneObject.GetComponentInChildren<TextInputField>()!.Text);
            Save(e);
            var first = Finished(e);

            e.Press("export");
            e.Step(2);
            Save(e);
            var confirm = (e.Parts.Record.IsExporting, Status(e));
            Save(e);
            var second = Finished(e);

            e.Press("export");
            e.Step(2);
            Browser(e).Cancel();
            e.Step(2);
            return (folder, asked, first, confirm, second, e.Parts.Record.IsExporting);
        });

        var file = Path.Combine(folder, "Untitled.mp4");
        Assert.Equal((true, false, "Export the video", file), asked);
        Assert.Equal(file, first);
        Assert.Equal((false, "\"Untitled.mp4\" is there already: press Save again to replace it."), confirm);
        Assert.Equal(file, second);
        Assert.False(cancelled);
        Assert.Equal(15, Probe.RgbFrames(file, 16, 9).Count);
    }
}

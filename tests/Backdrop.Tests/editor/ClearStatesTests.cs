/*
 * Runs the whole editor through EditorHarness and checks that the inspector tells the truth about
 * its state: which backdrop mode is lit, what the video is and what an inspected file holds. Tests
 * act through keys, buttons or the media browser, then step frames so the panels catch up before
 * they are read. The constructor waits for the default video, so tests start with it loaded.
 */
using Backdrop.Matting;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Input;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Editor;

[SideBySide]
public class ClearStatesTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public ClearStatesTests() => _editor.WaitUntilVideoReady();

    public void Dispose() => _editor.Dispose();

    [Fact]
    public void The_key_switch_shows_whether_keying_is_on_however_it_was_changed_and_the_video_is_named()
    {
        var parts = _editor.Parts;
        var segments = parts.Inspector.Backdrop.Segments;
        // The mode's numeric value is the index, so the segments must stand in the order of the
        // BackdropMode values.
        Color Shade(BackdropMode mode) => segments[(int)mode].TargetGraphic!.Color;
        Assert.Equal(Theme.Accent, Shade(BackdropMode.ChromaKey));

        _editor.PressKey(Key.K);
        _editor.Step();
        Assert.Equal(Theme.Accent, Shade(BackdropMode.Off));
        Assert.NotEqual(Theme.Accent, Shade(BackdropMode.ChromaKey));
        Assert.False(parts.Stage.Chroma.IsKeying);
        segments[(int)BackdropMode.ChromaKey].OnClick.Invoke();
        Assert.True(parts.Stage.Chroma.IsKeying);
        // Takes back the click on ChromaKey, not the key press before it, so the mode returns to
        // Off.
        _editor.History.Undo();
        _editor.Step();
        Assert.Equal(Theme.Accent, Shade(BackdropMode.Off));

        Assert.Equal("defaulvideo.mp4 · 2.0 s · 320×180", parts.Inspector.VideoCaption.Text);
        var chosen = parts.Frame.Shapes.Buttons[6].SceneObject.GetComponentInChildren<TextLabel>()!;
        Assert.Equal(Theme.Accent, chosen.Color);
    }

    /// <summary>Picks <paramref name="path"/> in the open media browser: its folder, then the file.</summary>
    void PickInBrowser(string path)
    {
        _editor.Step();
        var browser = _editor.Parts.Media.Gallery.OpenBrowser!;
        browser.Navigate(Path.GetDirectoryName(path)!);
        _editor.Step();
        // FindIndex gives -1 when the folder does not list the path, so the file must exist before
        // the browser navigates there.
        browser.Select(browser.Entries.ToList().FindIndex(entry => entry.Path == path));
        browser.OpenSelected();
        _editor.Step(3);
    }

    [Fact]
    public void Identify_tells_in_the_editor_what_a_file_holds_and_the_browser_opens_where_it_was_left()
    {
        var parts = _editor.Parts;
        var takes = Directory.CreateDirectory(Path.Combine(_editor.Folders.Videos, "takes")).FullName;
        var video = MediaFixtures.GreenScreenClip(takes, "take.mp4");
        var picture = MediaFixtures.Picture(_editor.Folders.Pictures, "sky.png", "orange", 300, 100);

        parts.Inspector.InspectMedia.OnClick.Invoke();
        PickInBrowser(video);
        // The caption ends in "reading it…" until the video has been examined, so matching it
        // earlier would see the interim text.
        _editor.StepUntil(() => !parts.Inspector.FileFinding.Text.EndsWith("reading it…"));
        Assert.Matches(@"^take\.mp4: a video · \d+ KB · 2\.0 s · 320×180 · 30 fps · h264, aac mono 48 kHz$", parts.Inspector.FileFinding.Text);

        parts.Inspector.InspectMedia.OnClick.Invoke();
        _editor.Step();
        // The browser for inspecting reopens in the folder of its last pick.
        Assert.Equal(takes, parts.Media.Gallery.OpenBrowser!.Folder);
        PickInBrowser(picture);
        Assert.Matches(@"^sky\.png: a picture · \d+ B · 300×100$", parts.Inspector.FileFinding.Text);

        parts.Media.PickVideo();
        _editor.Step();
        // Picking a video starts in Videos although the last inspected file lay in Pictures, so
        // the two uses do not share a remembered folder.
        Assert.Equal(_editor.Folders.Videos, parts.Media.Gallery.OpenBrowser!.Folder);
        parts.Media.Gallery.OpenBrowser.Cancel();
    }
}

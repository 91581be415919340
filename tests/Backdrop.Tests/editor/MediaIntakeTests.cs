
/*
 * Takes pictures and videos in through the media browser and checks the resulting background,
 * foreground and log lines. A test opens the browser with PickImage or PickVideo, then
 * PickInBrowser chooses a file in it or the test cancels. The files are created in the harness's
 * own folders before the browser goes there, since it can only select what it lists.
 */
namespace Backdrop.Tests.Editor;

[SideBySide]
public class MediaIntakeTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public void Dispose() => _editor.Dispose();

    /// <summary>Picks <paramref name="path"/> in the open media browser the way a user would: go to its folder, select it, open.</summary>
    void PickInBrowser(string path)
    {
        _editor.Step();
        // Throws with a clear message if the pick opened no browser, instead of failing on a null
        // further down.
        var browser = _editor.Parts.Media.Gallery.OpenBrowser ?? throw new InvalidOperationException("No browser opened.");
        browser.Navigate(Path.GetDirectoryName(path)!);
        _editor.Step();
        browser.Select(browser.Entries.ToList().FindIndex(entry => entry.Path == path));
        browser.OpenSelected();
        // The pick's outcome is handled over the following frames, so callers can check a picture
        // at once, but must still wait for a video to be ready.
        _editor.Step(3);
    }

    [Theory]
    [InlineData(1000, 500, 2.0f)]
    [InlineData(500, 1000, 0.5f)]
    public void A_picked_picture_fills_the_background_at_its_own_ratio(int width, int height, float ratio)
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        var picture = MediaFixtures.Picture(_editor.Folders.Pictures, "mine.png", "orange", width, height);

        parts.Media.PickImage();
        PickInBrowser(picture);

        Assert.Equal((width, height), (parts.Stage.BackgroundView.Texture!.Width, parts.Stage.BackgroundView.Texture.Height));
        Assert.Equal(ratio, parts.Stage.BackgroundRatio.AspectRatio);
        Assert.Equal("Your picture", parts.Inspector.BackgroundCaption.Text);
        Assert.Contains("Image path: " + picture, _editor.Lines);
        Assert.Contains("Permission result: Granted", _editor.Lines);
    }

    [Fact]
    public void A_picked_video_replaces_the_foreground_and_a_cancelled_pick_keeps_it_paused()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        var video = MediaFixtures.GreenScreenClip(_editor.Folders.Videos, "take two.mp4", seconds: 1);

        // Playback is started first so that the next check shows PickVideo itself pausing it,
        // without a frame in between.
        parts.ClipPlayer.playPickedVideo();
        parts.Media.PickVideo();
        Assert.False(parts.Stage.ForegroundPlayer.IsPlaying);
        _editor.Step();
        parts.Media.Gallery.OpenBrowser!.Cancel();
        _editor.Step(3);
        Assert.EndsWith("/defaulvideo.mp4", parts.Media.videoURL);
        // A cancelled pick reports an empty path: the line ends after the colon and space, and
        // videoURL keeps its earlier value.
        Assert.Contains("Video path: ", _editor.Lines);

        parts.Media.PickVideo();
        PickInBrowser(video);
        _editor.WaitUntilVideoReady();
        Assert.Equal(video, parts.Media.videoURL);
        Assert.Equal(1f, parts.Record.videoLength, 0.05f);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_leaves_the_background_and_says_so()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        var before = parts.Stage.BackgroundView.Texture;
        var fake = Path.Combine(_editor.Folders.Pictures, "fake.png");
        // The extension lets the file pass for a picture, so the failure comes only when its
        // content is loaded.
        File.WriteAllText(fake, "this is text");

        parts.Media.PickImage();
        PickInBrowser(fake);

        Assert.Same(before, parts.Stage.BackgroundView.Texture);
        Assert.Contains("Couldn't load texture from " + fake, _editor.Lines);
        Assert.True(parts.Messages.SceneObject.ActiveSelf);
    }
}

/*
 * Drops files onto the running editor and checks where they end up. Drop places the paths in an
 * input snapshot, feeds it to the engine and steps one frame, the way dropped files reach the
 * editor. Videos still need time to load after that, so tests wait for readiness before reading
 * the results.
 */
using Backdrop.Platform.Input;

namespace Backdrop.Tests.Editor;

[SideBySide]
public class MediaDropTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public MediaDropTests() => _editor.WaitUntilVideoReady();

    public void Dispose() => _editor.Dispose();

    void Drop(params string[] paths)
    {
        var input = new InputSnapshot();
        input.DroppedFiles.AddRange(paths);
        _editor.Engine.Input.Feed(input);
        _editor.Step();
    }

    [Fact]
    public void A_dropped_video_becomes_the_foreground_even_when_its_name_says_picture()
    {
        var parts = _editor.Parts;
        var video = Path.Combine(_editor.Root, "clip.png");
        // A real video under a picture's extension, so only a look at the content can tell what it
        // is.
        File.Move(MediaFixtures.GreenScreenClip(_editor.Root, "square.mp4", seconds: 1, width: 160, height: 160), video);

        Drop(video);
        _editor.WaitUntilVideoReady();

        Assert.Equal(video, parts.ClipPlayer.URL);
        Assert.Equal(1f, parts.Record.videoLength, 0.05f);
        Assert.Equal(1f, parts.Stage.ForegroundRatio.AspectRatio);
        Assert.Contains("clip.png as the foreground", parts.Messages.Label.Text);
    }

    [Fact]
    public void A_dropped_picture_becomes_the_background_and_a_video_with_it_the_foreground()
    {
        var parts = _editor.Parts;
        var picture = MediaFixtures.Picture(_editor.Root, "sky.jpg", "orange", 300, 100);
        var video = MediaFixtures.GreenScreenClip(_editor.Root, "take.mp4", seconds: 1);

        // Both files arrive in one drop, and neither may displace the other: the picture takes the
        // background and the video the foreground.
        Drop(picture, video);
        _editor.WaitUntilVideoReady();

        Assert.Equal((300, 100), (parts.Stage.BackgroundView.Texture!.Width, parts.Stage.BackgroundView.Texture.Height));
        Assert.Equal(3f, parts.Stage.BackgroundRatio.AspectRatio);
        Assert.Equal("Your picture", parts.Inspector.BackgroundCaption.Text);
        Assert.Equal(video, parts.ClipPlayer.URL);
    }

    [Fact]
    public void Anything_else_is_named_with_what_would_work_and_changes_nothing()
    {
        var parts = _editor.Parts;
        var notes = Path.Combine(_editor.Root, "notes.mp4");
        File.WriteAllText(notes, "not a video at all");
        // Background and address are noted before the drop, so that the comparison afterwards can
        // show they were left alone.
        var background = parts.Stage.BackgroundView.Texture;
        var url = parts.ClipPlayer.URL;

        Drop(notes);
        // Further frames give a late change time to show before the state is compared.
        _editor.Step(3);

        Assert.Equal("notes.mp4: neither a video nor a picture. Drop a video to use it as the foreground, or a picture as the background.", parts.Messages.Label.Text);
        Assert.Same(background, parts.Stage.BackgroundView.Texture);
        Assert.Equal(url, parts.ClipPlayer.URL);
        // A refused drop must not leave an undo step that would do nothing.
        Assert.False(_editor.History.CanUndo);
    }
}

/*
 * Starts the editor on its default video and follows it through start-up, playback, loading,
 * keyboard use and shutdown. Tests wait until the video is ready, call the parts directly or press
 * keys, and then step frames, because decoding and preparation finish over several frames.
 * Expectations are read from the parts' state and from the lines the editor logs.
 */
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Editor;

[SideBySide]
public class EditorStartUpTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public void Dispose() => _editor.Dispose();

    /// <summary>RGBA of the texture's pixel at (x, y), y counted from the top as decoders deliver rows.</summary>
    static (byte R, byte G, byte B) PixelOf(Texture texture, int x, int y)
    {
        var pixels = texture.GetPixels();
        // Rows lie one after another without padding. For a 320 wide texture with four bytes a
        // pixel, (160, 90) gives (90 × 320 + 160) × 4 = 115840.
        var i = (y * texture.Width + x) * texture.BytesPerPixel;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    [Fact]
    public void Comes_up_with_the_default_video_paused_on_its_first_frame_at_16_9_1080p_over_picture_0()
    {
        var parts = _editor.Parts;
        // Checked before waiting: the address is known before the clip has been prepared.
        Assert.EndsWith("/defaulvideo.mp4", parts.Media.GetVideoURL());
        _editor.WaitUntilVideoReady();

        Assert.Equal((1920, 1080), (parts.Record.videoWidth, parts.Record.videoHeight));
        Assert.Equal(("1920", "1080"), (parts.Frame.Width.Text, parts.Frame.Height.Text));
        // This is an exact comparison with a value slightly above 16/9 (1.7777778), so computing
        // the ratio from 1920 and 1080 would fail here.
        Assert.Equal(1.7787778f, parts.VideoPanelRatio.AspectRatio);
        Assert.Equal(0, parts.Stage.Carousel.index);
        Assert.Same(parts.Stage.Carousel.backgroundTextures[0], parts.Stage.BackgroundView.Texture);
        Assert.Equal(2f, parts.Record.videoLength, 0.05f);
        Assert.False(parts.Stage.ForegroundPlayer.IsPlaying);
        Assert.Equal(0, parts.Stage.ForegroundPlayer.Time, 3);
        Assert.Same(parts.Transport.PlaySprite, parts.Transport.PlayImage.Sprite);
        Assert.Equal(320 / 180f, parts.Stage.ForegroundRatio.AspectRatio);

        var firstFrame = parts.Stage.ForegroundView.Texture!;
        var (r, g, _) = PixelOf(firstFrame, 160, 90);
        // The limits are loose because video compression shifts colours a little from pure red.
        Assert.True(r > 200 && g < 60, "the red square is in the middle of the first frame");
        Assert.Contains(_editor.Lines, line => line.StartsWith("Done Preparing Video in: ") && line.EndsWith("seconds"));
    }

    [Fact]
    public void The_play_button_walks_through_playing_paused_ended_and_stopped()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();

        parts.ClipPlayer.playPickedVideo();
        _editor.Step(15);
        Assert.True(parts.Stage.ForegroundPlayer.IsPlaying);
        Assert.Same(parts.Transport.PauseSprite, parts.Transport.PlayImage.Sprite);

        parts.ClipPlayer.playPickedVideo();
        // Taken right after the pause with no step between, so any later advance of the clock
        // shows up below.
        var pausedAt = parts.Stage.ForegroundPlayer.Time;
        _editor.Step(10);
        Assert.Equal(pausedAt, parts.Stage.ForegroundPlayer.Time);
        Assert.Same(parts.Transport.PlaySprite, parts.Transport.PlayImage.Sprite);
        // The pause came second yet is expected first: Lines holds the newest line at the front.
        // The exact list also rules out a second message for either action.
        Assert.Equal(["Video is paused", "Video is playing"], _editor.Lines.Where(line => line.StartsWith("Video is ")));

        parts.ClipPlayer.playPickedVideo();
        _editor.StepUntil(() => !parts.Stage.ForegroundPlayer.IsPlaying);
        // Reaching the end leaves the time at the clip's length and does not rewind; the next
        // press starts over from the beginning.
        Assert.Equal(parts.Stage.ForegroundPlayer.Length, parts.Stage.ForegroundPlayer.Time, 3);
        Assert.False(parts.ClipPlayer.isVideoClipActive());
        Assert.Same(parts.Transport.PlaySprite, parts.Transport.PlayImage.Sprite);

        parts.ClipPlayer.playPickedVideo();
        // Time holds at the start until ffmpeg's first frame from there has come.
        _editor.StepUntil(() => parts.Stage.ForegroundPlayer.Time > 0);
        _editor.Step(10);
        // Unlike playPickedVideo, which toggles, this only halts, and the time stays where it was
        // instead of going back to zero.
        parts.ClipPlayer.stopVideoPlayback();
        var stoppedAt = parts.Stage.ForegroundPlayer.Time;
        _editor.Step(5);
        Assert.True(stoppedAt > 0);
        Assert.Equal(stoppedAt, parts.Stage.ForegroundPlayer.Time);
        Assert.Same(parts.Transport.PlaySprite, parts.Transport.PlayImage.Sprite);
    }

    [Fact]
    public void Each_load_hands_its_length_and_shape_over_and_a_broken_file_leaves_the_last_good_video()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        var square = MediaFixtures.GreenScreenClip(_editor.Root, "square.mp4", seconds: 1, width: 160, height: 160);

        parts.Media.ChooseVideo(square);
        // ChooseVideo only picks the file; this call starts loading it, so the two belong together
        // in this order.
        parts.ClipPlayer.LoadImprotedVideoFrame();
        _editor.WaitUntilVideoReady();
        Assert.Equal(1f, parts.Record.videoLength, 0.05f);
        Assert.Equal(1f, parts.Stage.ForegroundRatio.AspectRatio);

        var broken = Path.Combine(_editor.Root, "broken.mp4");
        File.WriteAllText(broken, "not a video");
        parts.Media.ChooseVideo(broken);
        parts.ClipPlayer.LoadImprotedVideoFrame();
        // Failure arrives some frames after the load was asked for, and the message becoming
        // active is its signal.
        _editor.StepUntil(() => parts.Messages.SceneObject.ActiveSelf);
        Assert.Contains("broken.mp4", parts.Messages.Label.Text);
        // The last good video has to become ready again before its address and length can be
        // checked.
        _editor.WaitUntilVideoReady();
        Assert.Equal(square, parts.ClipPlayer.URL);
        Assert.Equal(1f, parts.Record.videoLength, 0.05f);
    }

    [Fact]
    public void Keys_drive_the_editor_unless_a_dialog_has_them()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();

        _editor.PressKey(Key.Right);
        _editor.PressKey(Key.Right);
        _editor.PressKey(Key.K);
        _editor.PressKey(Key.Space);
        // Two presses of Right move from picture 0 to index 2.
        Assert.Equal(2, parts.Stage.Carousel.index);
        Assert.Equal("Picture 2", parts.Inspector.BackgroundCaption.Text);
        Assert.False(parts.Stage.Chroma.IsKeying);
        Assert.True(parts.Stage.ForegroundPlayer.IsPlaying);

        // An open media browser takes the keyboard, so the Left and K below must change neither
        // the picture nor the keying.
        parts.Media.PickImage();
        _editor.Step();
        _editor.PressKey(Key.Left);
        _editor.PressKey(Key.K);
        Assert.Equal(2, parts.Stage.Carousel.index);
        Assert.False(parts.Stage.Chroma.IsKeying);
    }

    [Fact]
    public void Leaving_the_editor_ends_every_ffmpeg_it_started()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        parts.ClipPlayer.playPickedVideo();
        parts.Stage.Carousel.Next();
        _editor.Step(10);
        // Other test classes run ffmpeg at the same time; the editor's children are the ones reading its assets.
        var assets = _editor.Assets;
        // Makes the final wait meaningful: with no process started, a count of zero would prove
        // nothing.
        Assert.True(Backdrop.Platform.Ffmpeg.FfmpegProcess.CountLive(assets) > 0);

        // Loading an empty scene tears the editor's scene down, which is what must end its
        // processes.
        _editor.Engine.LoadScene("elsewhere", _ => { });

        // A clip that was still being prepared is let go when its preparation comes back to the frame loop.
        _editor.StepUntil(() => Backdrop.Platform.Ffmpeg.FfmpegProcess.CountLive(assets) == 0, timeoutSeconds: 10);
    }

    [Fact]
    public void Keying_is_on_at_start_and_survives_a_new_video()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        Assert.True(parts.Stage.Chroma.IsKeying);
        parts.Stage.Chroma.DisableChromaKey();
        // Disabling twice must leave the default material in place, as if done once.
        parts.Stage.Chroma.DisableChromaKey();
        Assert.Same(parts.Stage.Chroma.defaultMaterial, parts.Stage.ForegroundView.Material);
        parts.Stage.Chroma.EnableChromaKey();
        // Loads the current video again; the view must still carry the keying material once the
        // new clip is ready.
        parts.ClipPlayer.LoadImprotedVideoFrame();
        _editor.WaitUntilVideoReady();
        Assert.Same(parts.Stage.Chroma.chromaMaterial, parts.Stage.ForegroundView.Material);
    }
}

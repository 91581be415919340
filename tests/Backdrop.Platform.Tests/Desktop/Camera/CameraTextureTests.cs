/*
 * Plays a short test clip as if it were a camera and steps the engine by hand, comparing what
 * CameraTexture reports with the pixels it holds. Frames arrive in real time from a separate
 * decoder process, so the tests poll with Eventually.True and step the engine while they wait.
 */
using System.Diagnostics;
using Backdrop.Platform.Desktop.Camera;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.Ffmpeg;

namespace Backdrop.Platform.Tests.Desktop.Camera;

public class CameraTextureTests
{
    /// <summary>
    /// Lock the list itself around each use, since log lines may be added from a thread other than
    /// the test's.
    /// </summary>
    readonly List<string> _log = [];

    Engine NewEngine() => new(new Log((_, line) => { lock (_log) _log.Add(line); })) { RethrowFaults = true };

    [Fact]
    public void A_file_camera_is_16_by_16_until_its_first_frame_then_flags_exactly_the_display_frames_that_bring_a_new_one()
    {
        var engine = NewEngine();
        using var camera = new CameraTexture(engine, TestClips.Indexed);
        Assert.Equal((16, 16, false), (camera.Width, camera.Height, camera.DidUpdateThisFrame));

        camera.Play();
        Assert.True(Eventually.True(() => { engine.Step(1 / 60f); return camera.DidUpdateThisFrame; }), "no camera frame arrived");
        Assert.Equal((64, 48), (camera.Width, camera.Height));

        var flagged = new List<bool>();
        var changed = new List<bool>();
        // The picture already on show is the baseline, so the first pass of the loop compares
        // against it and not against an empty array.
        var shown = camera.Texture.GetPixels().ToArray();
        for (var frame = 0; frame < 60; frame++)
        {
            Thread.Sleep(10);
            engine.Step(1 / 60f);
            flagged.Add(camera.DidUpdateThisFrame);
            var pixels = camera.Texture.GetPixels().ToArray();
            changed.Add(!pixels.AsSpan().SequenceEqual(shown));
            // Asks again after GetPixels, because reading the pixels must not use up the flag
            // within the same display frame.
            Assert.Equal(flagged[^1], camera.DidUpdateThisFrame);
            shown = pixels;
        }
        Assert.Equal(changed, flagged);
        // Without this, sixty frames with neither a flag nor a change would satisfy the comparison
        // above.
        Assert.Contains(true, flagged);

        camera.Stop();
        engine.Step(1 / 60f);
        engine.Step(1 / 60f);
        Assert.False(camera.DidUpdateThisFrame);
    }

    [Theory]
    [InlineData("missing file", "could not be used")]
    [InlineData("decoder ended", "stopped sending frames")]
    public void A_camera_that_is_missing_or_vanishes_stops_its_frames_with_a_log_line(string fault, string logged)
    {
        var engine = NewEngine();
        using var camera = new CameraTexture(engine, fault == "missing file" ? TestClips.Named("absent.mp4") : TestClips.Indexed);
        camera.Play();
        if (fault == "decoder ended")
        {
            // The first frame proves that the decoder is running, so ProcessId has a value and
            // there is a process to kill.
            Assert.True(Eventually.True(() => { engine.Step(1 / 60f); return camera.DidUpdateThisFrame; }), "no camera frame arrived");
            using var decoder = Process.GetProcessById(camera.ProcessId!.Value);
            decoder.Kill();
        }

        Assert.True(Eventually.True(() => !camera.IsPlaying), "the camera still says it plays");
        engine.Step(1 / 60f);
        engine.Step(1 / 60f);
        Assert.False(camera.DidUpdateThisFrame);
        lock (_log) Assert.Contains(_log, line => line.Contains("camera") && line.Contains(logged));
    }
}

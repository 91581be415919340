/*
 * Drives the matting preview one display frame at a time through a MattingRig and checks what the
 * sample then holds: camera texture, mask, model, predictor and the material on its image. A test
 * builds its own rig, overriding only the camera file, the model or the worker setting it is
 * about, steps until a named condition holds and then asserts. Camera and model arrive in their
 * own time, so tests wait for conditions and use fixed step counts to show that something stays
 * absent or to let the preview run.
 */
using Backdrop.Platform.Rendering;

namespace Backdrop.Tests.Matting;

/// <summary>The preview with the tiny model and a file camera, stepped without a window.</summary>
[SideBySide]
public class RobustVideoMattingSampleTests
{
    [Fact]
    public void Frames_before_the_model_arrives_show_the_camera_unmasked_and_disabling_then_releases_nothing()
    {
        using var server = new RouteServer();
        var arrive = new TaskCompletionSource();
        // The gate ties the model's answer to a task the test completes, so the test decides when
        // the model arrives, whatever the speed of the transfer.
        server.Serve("/tiny.onnx", TinyMattingModel.Build(), gate: arrive.Task);
        using var rig = new MattingRig(modelLocation: server.Address("/tiny.onnx"));

        rig.StepUntil(() => rig.Sample.webCamTexture is { Width: 64 }, "the camera's first frame");
        for (var i = 0; i < 20; i++) rig.Step();
        Assert.Equal((null, null, null), (rig.Sample.model, rig.Sample.predictor, rig.Sample.segmentationImage));
        Assert.Same(rig.Sample.webCamTexture!.Texture, rig.Sample.rawImage.Texture);
        Assert.Null(rig.Sample.rawImage.Material);
        // The ratio comes from the 64 × 48 camera frame: 64 / 48 = 1.3333334 as a float, set
        // although no mask exists yet.
        Assert.Equal(1.3333334f, rig.Sample.aspectFitter.AspectRatio);

        // Disabled before the gate opens, the sample receives its model while already off. The
        // start sequence must still run to its end, and must leave no model behind in the sample
        // or its loader.
        rig.Sample.Enabled = false;
        arrive.SetResult();
        rig.StepUntil(() => rig.Sample.StartSequence!.IsCompleted, "the start sequence ends");
        for (var i = 0; i < 20; i++) rig.Step();
        Assert.Equal((null, null, null), (rig.Sample.model, rig.Sample.predictor, rig.Sample.Loader.Model));
    }

    [Fact]
    public void The_mask_waits_for_the_cameras_first_frame_and_takes_its_size()
    {
        using var rig = new MattingRig();
        rig.StepUntil(() => rig.Sample.webCamTexture is not null, "the camera starts");
        // A width of 16 is taken as the sign that no frame has come yet. If the first frame is
        // already there, the body is skipped and only the checks below count.
        while (rig.Sample.webCamTexture!.Width == 16)
        {
            Assert.Null(rig.Sample.segmentationImage);
            rig.Step();
        }
        rig.StepUntil(() => rig.Sample.segmentationImage is not null, "the mask is made");

        var mask = rig.Sample.segmentationImage!;
        Assert.Equal((64, 48), (mask.Width, mask.Height));
        Assert.Equal(1.3333334f, rig.Sample.aspectFitter.AspectRatio);
        var material = rig.Sample.rawImage.Material!;
        Assert.Equal("Custom/BackgroundRemoval", material.Shader!.Name);
        // Assert.Same compares references: the material must read the very texture the camera
        // writes to and the very mask that is drawn, since a copy would stop following them.
        Assert.Same(rig.Sample.webCamTexture.Texture, material.GetTexture("_MainTex"));
        Assert.Same(mask, material.GetTexture("_BackgroundMask"));
    }

    [Fact]
    public void A_camera_sixteen_pixels_in_one_dimension_keeps_the_preview_waiting()
    {
        // This camera's real frames are 16 wide and 48 high, so one dimension of 16 is enough to
        // be taken for a camera without a frame.
        using var rig = new MattingRig(camera: "narrow.mp4");
        rig.StepUntil(() => rig.Sample.webCamTexture is { Height: 48 }, "the camera's first frame");
        for (var i = 0; i < 30; i++) rig.Step();

        Assert.Equal(16, rig.Sample.webCamTexture!.Width);
        Assert.Null(rig.Sample.segmentationImage);
    }

    [Fact]
    public void Only_display_frames_that_bring_a_new_camera_frame_run_the_network()
    {
        using var rig = new MattingRig();
        rig.StepUntil(() => rig.Sample.segmentationImage is not null, "the mask is made");
        var camera = rig.Sample.webCamTexture!;
        // Predictions made while waiting for the mask are subtracted, so both counts start at the
        // same frame.
        var start = rig.Predictions;

        // The camera runs in real time: on a loaded machine 90 display frames may pass before its next frame comes,
        // so the display goes on until one has (the limit only ends a camera that never sends another).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int steps = 0, flagged = 0;
        for (; steps < 90 || (flagged == 0 && clock.Elapsed < TimeSpan.FromSeconds(20)); steps++)
        {
            // The flag is read before the step, which pairs it with the prediction that step may
            // make; read afterwards, the count would be shifted by a frame at both ends.
            if (camera.DidUpdateThisFrame) flagged++;
            rig.Step();
        }

        // The upper bound demands at least one display frame without a new camera frame. Otherwise
        // the equality below would hold even if the network ran on every frame.
        Assert.InRange(flagged, 1, steps - 1);
        Assert.Equal(flagged, rig.Predictions - start);
        // Row 24, column 32 of a mask 64 wide, four bytes a pixel: (24 * 64 + 32) * 4 = 6272. The
        // first channel there must be about half of 255.
        var centre = Graphics.ReadPixels(null, rig.Sample.segmentationImage!).AsSpan((24 * 64 + 32) * 4, 4).ToArray();
        Assert.InRange(centre[0], 124, 132);
    }

    [Fact]
    public void On_the_worker_the_newest_matte_reaches_the_mask()
    {
        using var rig = new MattingRig(onWorker: true);
        rig.StepUntil(() => rig.Sample.segmentationImage is not null, "the mask is made");

        // The frame in which the worker's matte lands is not fixed, so the centre pixel is polled
        // instead of being read once.
        rig.StepUntil(() => Graphics.ReadPixels(null, rig.Sample.segmentationImage!)[(24 * 64 + 32) * 4] is >= 124 and <= 132, "a matte is drawn");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_releases_the_predictor_then_the_model_and_enabled_again_the_preview_runs_neither(bool onWorker)
    {
        using var rig = new MattingRig(onWorker: onWorker);
        rig.StepUntil(() => rig.Sample.segmentationImage is not null, "the mask is made");
        for (var i = 0; i < 30; i++) rig.Step();

        // Released the other way round, the predictor's state would go back to a disposed model, which refuses it.
        rig.Sample.Enabled = false;
        // No step lies between disabling and this check, so the release happens within the setter.
        // The sample keeps its reference to the disposed model.
        Assert.True(rig.Sample.model!.IsDisposed);

        rig.Sample.Enabled = true;
        for (var i = 0; i < 30; i++) rig.Step();
        Assert.Null(rig.Sample.rawImage.Material);
        Assert.Contains(rig.Told, line => line.StartsWith("Matting has stopped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing camera", "could not be played")]
    [InlineData("missing model", "does not exist: choose the model file or retry.")]
    [InlineData("wrong model", "is not a matting network (it has no output \"r3o\"")]
    public void Without_a_camera_or_a_fitting_model_the_user_is_told_what_to_do(string missing, string told)
    {
        using var rig = missing switch
        {
            "missing camera" => new MattingRig(camera: "absent.mp4"),
            "missing model" => new MattingRig(modelLocation: "/nowhere/tiny.onnx"),
            _ => new MattingRig(model: TinyMattingModel.Build(["r3o"])),
        };

        // A camera failure is looked for in the lines the rig collects, a model failure in the
        // loader's own sentence. As a lambda it is read afresh after each step.
        var said = () => missing == "missing camera" ? string.Join(" | ", rig.Told) : rig.Sample.Loader.Sentence;
        rig.StepUntil(() => said().Contains(told), "the user is told");

        Assert.Null(rig.Sample.segmentationImage);
        if (missing == "missing camera") return;
        // The camera shows unmasked meanwhile, and the network is there once the model's file is put right.
        rig.StepUntil(() => rig.Sample.webCamTexture is { Width: 64 } camera && rig.Sample.rawImage.Texture == camera.Texture, "the camera shows");
        // The same rig recovers: choosing a good file is enough to get a mask, without disabling
        // or rebuilding the sample.
        rig.Sample.Loader.UseFile(rig.TinyModelFile);
        rig.StepUntil(() => rig.Sample.segmentationImage is not null, "the mask is made after the file is chosen");
    }
}

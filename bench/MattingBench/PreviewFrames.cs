/*
 * Plays a generated clip through the matting sample in a real window and compares prediction on
 * the worker with prediction inside the frame. Run prepares the clip, the slow model and one host
 * and engine, which both measurements share. Measure loads a scene around the sample, waits for
 * its first segmentation image, then collects frame times for the given number of seconds. It
 * counts mattes by reading the model's own state before and after, and Report turns the result
 * into one line.
 */
using System.Diagnostics;
using System.Numerics;
using Backdrop.Matting;
using Backdrop.Platform.Host;
using Backdrop.Platform.Neural;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;
using Backdrop.TestSupport;

/// <summary>
/// The preview in a 1280×720 window with a network slow enough to matter, on the worker and in the frame, side by
/// side: window frame times and the rate at which mattes arrive.
/// </summary>
static class PreviewFrames
{
    /// <summary>
    /// Extra convolutions built into the model; a higher number slows the mattes in both runs.
    /// </summary>
    const int SlowWork = 60;

    public static void Run(double seconds)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("Preview: skipped, there is no display.");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("backdrop-matting-bench").FullName;
        try
        {
            var camera = Path.Combine(folder, "camera.mp4");
            Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=640x480:r=30:d=6", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", camera);
            var model = Path.Combine(folder, "slow.onnx");
            File.WriteAllBytes(model, TinyMattingModel.Build(work: SlowWork));
            var log = new Log((_, _) => { });
            // Vsync is off so that waiting for the display's refresh doesn't pad the frame times.
            using var host = new WindowHost(new WindowOptions("Matting bench", 1280, 720) { Vsync = false }, log);
            var engine = new Engine(log, host.Services);
            host.Attach(engine, SceneRenderer.Draw);
            foreach (var onWorker in new[] { true, false }) Report(onWorker, Measure(engine, host, model, camera, onWorker, seconds));
            // Order matters here: the engine shuts down while the host still exists, the host is
            // disposed on leaving the try block, and only then does the finally block delete the
            // folder holding the clip and model.
            engine.Shutdown();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Needs at least one frame, as the percentiles and Max throw on an empty list. Rates divide by
    /// the time that really passed, which runs a little over the requested seconds because the last
    /// frame is finished first.
    /// </summary>
    static void Report(bool onWorker, (List<FrameSplit> Frames, int Predictions, double Seconds) run)
    {
        var totals = run.Frames.Select(frame => frame.Total).ToList();
        Console.WriteLine($"Preview, slow network {(onWorker ? "on the worker" : "in the frame")}: frame {Stats.Median(totals):0.0} ms median, " +
            $"{Stats.Percentile(totals, 0.95):0.0} ms p95, {totals.Max():0} ms worst, {totals.Count(t => t > FramePacer.Budget)} of {totals.Count} over 16.7 ms, " +
            $"{totals.Count / run.Seconds:0.0} frames/s; {run.Predictions / run.Seconds:0.0} mattes/s");
    }

    static (List<FrameSplit>, int, double) Measure(Engine engine, WindowHost host, string model, string camera, bool onWorker, double seconds)
    {
        // Assigned inside the scene callback, so the loops below rely on LoadScene having run it
        // before returning.
        RobustVideoMattingSample sample = null!;
        engine.LoadScene("matting", scene =>
        {
            var root = scene.CreateUiObject("root");
            root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
            var frame = scene.CreateUiObject("frame", root);
            var rect = frame.GetRectTransform();
            // Anchors from zero to one stretch the frame over its parent; the fitter on it then
            // keeps the picture's ratio within that area.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            var fitter = frame.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent });
            var view = scene.CreateUiObject("view", frame);
            var viewRect = view.GetRectTransform();
            viewRect.AnchorMin = Vector2.Zero;
            viewRect.AnchorMax = Vector2.One;
            sample = scene.CreateObject("sample").AddComponent(new RobustVideoMattingSample
            {
                rawImage = view.AddComponent<TextureView>(),
                aspectFitter = fitter,
                Loader = new MattingModelLoader(new ModelHub([new ModelSource("slow", model)]), "slow", ""),
                CameraFile = camera,
                PredictOnWorker = onWorker,
            });
        });
        var pacer = new FramePacer(host, engine);
        // Start-up frames stay out of the figures: pacing goes on until the first segmentation
        // image appears, or for 30 seconds at most.
        var wait = Stopwatch.StartNew();
        while (sample.segmentationImage is null && wait.Elapsed.TotalSeconds < 30) pacer.Frame();
        var frames = new List<FrameSplit>();
        // The counter is cumulative, so the starting value is subtracted: 12 before and 92 after
        // means 80 predictions in the measured span.
        var first = Predictions(sample);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) frames.Add(pacer.Frame());
        var predictions = Predictions(sample) - first;
        return (frames, predictions, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// The tiny model adds 1 to its first state slot on every prediction. The worker may be swapping the state
    /// while it is read; then the read is tried again.
    /// </summary>
    static int Predictions(RobustVideoMattingSample sample)
    {
        while (true)
        {
            try
            {
                // Gives 0 while there is no predictor or its state is still empty. Otherwise the
                // first float of the first state tensor is the number of predictions so far.
                return sample.predictor is { } predictor && !predictor.recurrentState[0].IsEmpty
                    ? (int)sample.model!.View(predictor.recurrentState[0]).ToArray()[0] : 0;
            }
            catch (InvalidOperationException)
            {
                // A short pause lets the worker finish its swap before the next try.
                Thread.Sleep(1);
            }
        }
    }

    static void Ffmpeg(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var argument in (string[])["-loglevel", "error", "-y", .. arguments]) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Drains the error pipe before waiting; if it filled up, ffmpeg would block on writing and
        // WaitForExit would never return.
        process.StandardError.ReadToEnd();
        process.WaitForExit();
    }
}

using System.Diagnostics;
using Backdrop.Matting;
using Backdrop.Platform.Neural;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Matting;

/// <summary>
/// The matting preview headless: the tiny model served by a model hub (from a file, or from a loopback server),
/// a generated clip as the camera, and an engine stepped by the test.
/// </summary>
sealed class MattingRig : IDisposable
{
    static readonly Lazy<string> Clips = new(MakeClips, LazyThreadSafetyMode.ExecutionAndPublication);
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-matting").FullName;

    public MattingRig(string? camera = "grey.mp4", string? modelLocation = null, bool onWorker = false, byte[]? model = null)
    {
        var modelFile = Path.Combine(_folder, "tiny.onnx");
        File.WriteAllBytes(modelFile, model ?? TinyMattingModel.Build());
        File.WriteAllBytes(TinyModelFile, TinyMattingModel.Build());
        Engine = new Engine(new Log((_, line) => { lock (Lines) Lines.Add(line); })) { RethrowFaults = true };
        RobustVideoMattingRenderer.Register(Engine.ComputeShaders);
        Engine.LoadScene("matting", scene =>
        {
            var view = scene.CreateUiObject("preview");
            Sample = scene.CreateObject("sample").AddComponent(new RobustVideoMattingSample
            {
                rawImage = view.AddComponent<TextureView>(),
                aspectFitter = view.AddComponent<RatioKeeper>(),
                Loader = new MattingModelLoader(new ModelHub([new ModelSource("tiny", modelLocation ?? modelFile)], Path.Combine(_folder, "cache")), "tiny", ""),
                CameraFile = camera is null ? null : Path.Combine(Clips.Value, camera),
                PredictOnWorker = onWorker,
                TellUser = Told.Add,
            });
        });
    }

    public Engine Engine { get; }

    /// <summary>A file of the tiny model as it should be, for a user to choose.</summary>
    public string TinyModelFile => Path.Combine(_folder, "good.onnx");
    public RobustVideoMattingSample Sample { get; private set; } = null!;
    public List<string> Lines { get; } = new();
    public List<string> Told { get; } = new();

    /// <summary>Predictions so far: the tiny model adds 1 to its first state slot on each one.</summary>
    public int Predictions => Sample.predictor is { } predictor && !predictor.recurrentState[0].IsEmpty
        ? (int)Sample.model!.View(predictor.recurrentState[0]).ToArray()[0] : 0;

    /// <summary>Steps a frame, a few milliseconds apart, as a display would; the camera runs in real time.</summary>
    public void Step()
    {
        Engine.Step(1 / 60f);
        Thread.Sleep(4);
    }

    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"The preview did not get there in time: {what}. Told: {string.Join(" | ", Told)}");
            Step();
        }
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    static string MakeClips()
    {
        var folder = Directory.CreateTempSubdirectory("backdrop-matting-clips").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        MediaFixtures.Run("-f", "lavfi", "-i", "color=c=0x808080:s=64x48:r=30:d=2", "-c:v", "libx264", "-pix_fmt", "yuv420p", Path.Combine(folder, "grey.mp4"));
        MediaFixtures.Run("-f", "lavfi", "-i", "color=c=0x808080:s=16x48:r=30:d=2", "-c:v", "libx264", "-pix_fmt", "yuv420p", Path.Combine(folder, "narrow.mp4"));
        return folder;
    }
}

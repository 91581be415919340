using System.Diagnostics;
using System.Globalization;
using Backdrop.Matting;
using Backdrop.Platform.Neural;
using Backdrop.Platform.UI;
using Backdrop.TestSupport;

// Remove background with the real matting network (../shared/models, or BACKDROP_TEST_MODELS), on a 1280×720 clip of
// a photograph of a person (BACKDROP_PERSON_PHOTO or astronaut.png, else ffmpeg's test picture), side by side in one run:
// 1. the editor's export with Remove background against the bare network over the same decoded frames at the same
//    ratio, turn about (goal: ours ≤ 1.15× the network's time), and the same export with the backdrop off, the
//    pipeline's own time, which the network's work overlaps;
// 2. the preview's frame times while the video plays, with Remove background and with the backdrop off, in turns
//    of blocks (goal: p95 within 10 %);
// 3. bytes allocated per matted frame on the worker beyond the matte itself (goal 0).
//   dotnet run -c Release --project bench/RemoveBackgroundBench [-- rounds preview-seconds | --quick]   (2 and 12 by default)
// "--quick" runs every stage on half a second of the clip, with the tests' tiny model when the real one is absent, so
// a test can see that the bench still runs.

var quick = args is ["--quick"];
var rounds = quick ? 1 : args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
var previewSeconds = quick ? 0.5 : args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 12;
var folder = Directory.CreateTempSubdirectory("backdrop-remove-bench").FullName;
var modelPath = RealMattingNetwork.Model ?? (quick ? TinyModel(folder) : throw new InvalidOperationException(
    "The matting network is not here: set BACKDROP_TEST_MODELS to the folder holding rvm_mobilenetv3_int8w.onnx."));
try
{
    var clip = Clip.Make(folder, 1280, 720, seconds: quick ? 0.5 : 3);
    Console.WriteLine($"{Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; ONNX Runtime intra-op threads {new NeuralModelOptions().IntraOpThreads}; clip 1280×720; " +
        $"ratio {RobustVideoMattingModel.RatioFor(1280, 720).ToString(CultureInfo.InvariantCulture)}");
    var editor = EditorLaunch.Open(Stopwatch.StartNew(), 1280, 720);
    var export = new EditorExport(editor);
    export.LoadForeground(clip);
    var remover = editor.Parts.Remover;
    remover.Loader.UseFile(modelPath);
    editor.RunUntil(() => remover.Loader.State == MattingModelState.Ready);
    using var network = new NeuralModel(ModelData.FromFile(modelPath));
    var frames = Clip.Decode(clip, 1280, 720);

    var ours = new List<double>();
    var bare = new List<double>();
    for (var round = 0; round < rounds; round++)
    {
        ours.Add(Written(export.Export("720p", Path.Combine(folder, $"removed-{round}.mp4"), "remove background")));
        bare.Add(BareNetwork.Run(network, frames));
        var plain = Written(export.Export("720p", Path.Combine(folder, $"plain-{round}.mp4"), "backdrop off"));
        Console.WriteLine($"Round {round + 1}: export with Remove background {ours[^1]:0.00} s, bare network over the same {frames.Count} frames {bare[^1]:0.00} s, " +
            $"ratio {ours[^1] / bare[^1]:0.00}; the same export with the backdrop off {plain:0.00} s");
    }
    Console.WriteLine($"Export with Remove background / bare network: {Stats.Median(ours) / Stats.Median(bare):0.00}× (goal ≤ 1.15)");

    PreviewTimes.Run(editor, previewSeconds);
    Console.WriteLine($"Bytes allocated per matted 1280×720 frame beyond its matte: {BareNetwork.AllocatedPerFrame(network, frames):0} (goal 0)");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static string TinyModel(string folder)
{
    var path = Path.Combine(folder, "tiny.onnx");
    File.WriteAllBytes(path, TinyMattingModel.Build());
    return path;
}

/// <summary>An export's seconds, only when it wrote its file: a failed one would time nothing.</summary>
static double Written(ExportRun run) => run.Path is not null ? run.Seconds : throw new InvalidOperationException("The export failed; see its message above.");

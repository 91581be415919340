using System.Globalization;
using Backdrop.Platform.Host;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Tests.Keying;

// Key quality on fixtures with a known matte: a subject with a soft edge, half-transparent strands, a one-pixel rod
// and green spill on its edges, shot on (a) pure chroma green, (b) a darker studio green, (c) an unevenly lit, noisy
// green cloth with the subject's shadow, each encoded to H.264 4:2:0. Our keyer with no tuning beside the ffmpeg
// CLI's chromakey (similarity 0.10, blend 0.05) given the screen's true mean colour, with and without despill.
//   dotnet run -c Release --project bench/KeyBench [-- frames]   (12 by default; needs a display)

const int Width = 1280, Height = 720;
var frames = args is ["--quick"] ? 1 : args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 12;
var folder = Directory.CreateTempSubdirectory("backdrop-keybench").FullName;
var log = new Log((level, line) => { if (level != LogLevel.Information) Console.Error.WriteLine(line); });
using var host = new WindowHost(new WindowOptions("KeyBench", 320, 180) { Vsync = false, Antialiasing = false }, log);
var engine = new Engine(log, host.Services);
host.Attach(engine, (_, _) => { });
BenchWindow.Graphics = host.Services.Graphics!;

Console.WriteLine($"{frames} frames of {Width}×{Height} on each screen; composite error 0–255 over grey, alpha error 0–1 from composites over black and white");
Console.WriteLine($"{"screen",-22} {"keyer",-28} {"composite",9} {"alpha",7} {"screen",7} {"subject",7} {"edge",7} {"edge α",7} {"vs ffmpeg",9}");
byte[]? costFrame = null;
Color costKey = default;
foreach (var backdrop in (SceneBackdrop[])[SceneBackdrop.PureGreen, SceneBackdrop.StudioGreen, SceneBackdrop.UnevenGreen])
{
    var truth = Enumerable.Range(0, frames).Select(f => GreenScreenScene.Render(backdrop, Width, Height, f)).ToList();
    var video = Path.Combine(folder, backdrop + ".mp4");
    Ffmpeg.Encode(truth.Select(t => t.Camera), Width, Height, video);
    var decoded = Ffmpeg.DecodeRgba(video, Width, Height);
    var mean = Ffmpeg.ScreenMean(truth);
    var (ours, estimate) = OurKeyer.Run(decoded, Width, Height);
    var plain = Score.Of(truth, FfmpegKeyer.Run(video, Width, Height, mean, despill: false));
    var despilled = Score.Of(truth, FfmpegKeyer.Run(video, Width, Height, mean, despill: true));
    var our = Score.Of(truth, ours);
    var best = Math.Min(plain.Composite, despilled.Composite);
    var name = $"{Name(backdrop)} {Backdrop.Keying.KeyParameters.FormatColor(mean)}";
    Row(name, "ffmpeg chromakey", plain, plain.Composite / best);
    Row("", "ffmpeg chromakey + despill", despilled, despilled.Composite / best);
    Row("", $"ours (estimate {(estimate is null ? "none" : Backdrop.Keying.KeyParameters.FormatColor(estimate.Color))})", our, our.Composite / best);
    if (backdrop == SceneBackdrop.UnevenGreen) (costFrame, costKey) = (decoded[0], estimate?.Color ?? mean);
}
Console.WriteLine("vs ffmpeg: composite error over the better of the two ffmpeg runs on that screen (goal for ours: at most 0.70)");
Console.WriteLine("goal for our alpha error: at most 0.010 on the two flat greens, 0.020 on the uneven one");
Console.WriteLine();
SwatchReport.Run(frames, Width, Height, folder);
Console.WriteLine();
KeyCost.Report(costFrame!, Width, Height, costKey);
engine.Shutdown();
Directory.Delete(folder, recursive: true);

static void Row(string screen, string keyer, Score score, double ratio) =>
    Console.WriteLine($"{screen,-22} {keyer,-28} {score.Composite,9:0.00} {score.Alpha,7:0.0000} {score.Screen,7:0.00} {score.Subject,7:0.00} {score.Edge,7:0.00} {score.EdgeAlpha,7:0.000} {ratio,9:0.000}");

static string Name(SceneBackdrop backdrop) => backdrop switch
{
    SceneBackdrop.PureGreen => "(a) pure green",
    SceneBackdrop.StudioGreen => "(b) studio green",
    _ => "(c) uneven cloth",
};


using System.Diagnostics;
using System.Globalization;

// Export speed and exactness, side by side in one run, at 1080p and at the app's 4K (4096×2304):
//   ours    the editor's own export (its controls pressed in this process): a 1920×1080 green-screen foreground
//           with sound, keyed over background picture 0, from pressing Export to the file being written;
//   ffmpeg  the ffmpeg CLI making the same composite: chromakey + overlay on the scaled picture + libx264 at our
//           preset and bit rate + AAC;
//   limit   ffmpeg decoding the foreground and encoding it at the frame size with the same settings, nothing else.
// It prints ffmpeg/ours and ours/limit (goals: at least 3, at most 1.25), and for each file how many frames it has
// and how many repeat or skip one (goal: 0 and 0), read from frame numbers drawn into the foreground; then the
// same export again while another export of the same runs as a second process (under load).
//   bench/export-bench.sh [seconds]   (20 by default; starts its own virtual display when there is none)
// "--quick" exports 1 s at 1080p only, without the run under load, so a test can see that the bench still runs.

var sinceMain = Stopwatch.StartNew();
var quick = args is ["--quick"];
var seconds = quick ? 1 : args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
var folder = Directory.CreateTempSubdirectory("backdrop-export-bench-");
var foreground = Foreground.Make(folder.FullName, seconds);
var picture = Path.Combine(AppContext.BaseDirectory, "assets", "backgrounds", "picture0.jpg");
var editor = EditorLaunch.Open(sinceMain, 1280, 720);
var export = new EditorExport(editor);
export.LoadForeground(foreground);
Console.WriteLine($"{seconds} s of a {Foreground.Width}×{Foreground.Height} foreground on green with sound, keyed over background picture 0 (editor window 1280×720)");
foreach (var size in quick ? ["1080p"] : new[] { "1080p", "4K" })
{
    var ours = export.Export(size, Path.Combine(folder.FullName, $"ours-{size}.mp4"));
    var (width, height) = export.ChosenSize;
    var composite = Path.Combine(folder.FullName, $"ffmpeg-{size}.mp4");
    var ffmpeg = Peers.Composite(picture, foreground, width, height, seconds, composite);
    var limit = Peers.DecodeAndEncode(foreground, width, height, Path.Combine(folder.FullName, $"limit-{size}.mp4"));
    var report = new Report(size, width, height, seconds);
    report.Timings(ours, ffmpeg, limit);
    report.Frames("ours", ours.Path);
    report.Frames("ffmpeg", composite);
    if (!quick) UnderLoad.Run(export, report, foreground, size, folder.FullName);
}
editor.Engine.Shutdown();
editor.Host.Dispose();
folder.Delete(recursive: true);

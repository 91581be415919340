using System.Diagnostics;
using System.Globalization;

// Export speed: a ten-second 1280×720 foreground on green with sound, keyed over background picture 0 and
// exported through the editor's own controls at 1080p, 4K and 4K HD (16:9), in a 1280×720 window.
// Goal: no frame dropped, frames in the file = 30 × length ± 1. Beside each, the ffmpeg CLI making the same
// composite with the same x264 settings, timed in the same run; the ratio is the editor's wall time over the CLI's.
//   dotnet run -c Release --project bench/ExportBench [-- seconds]   (10 by default; needs a display)

var sinceMain = Stopwatch.StartNew();
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var folder = Directory.CreateTempSubdirectory("backdrop-export-bench-");
var foreground = Ffmpeg.MakeForeground(folder.FullName, seconds);
var picture = Path.Combine(AppContext.BaseDirectory, "assets", "backgrounds", "picture0.jpg");
var editor = EditorLaunch.Open(sinceMain, 1280, 720);
var export = new EditorExport(editor);
export.LoadForeground(foreground);
Console.WriteLine($"{seconds} s exports of a 1280×720 foreground on green with sound, keyed over background picture 0 (editor window 1280×720):");
// The app's "4K" is 4096 wide (4096×2304 at 16:9); "4K HD" is the 3840×2160 of televisions, measured too.
foreach (var size in new[] { "1080p", "4K", "4K HD" })
{
    var run = export.Export(size, Path.Combine(folder.FullName, $"editor-{size}.mp4"));
    var (width, height) = export.ChosenSize;
    var cli = Stopwatch.StartNew();
    var cliPath = Path.Combine(folder.FullName, $"cli-{size}.mp4");
    Ffmpeg.Composite(picture, foreground, width, height, seconds, cliPath);
    cli.Stop();
    Report.Print(size, width, height, seconds, run, cli.Elapsed.TotalSeconds, cliPath);
}
editor.Engine.Shutdown();
editor.Host.Dispose();
folder.Delete(recursive: true);

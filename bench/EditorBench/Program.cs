using System.Diagnostics;
using System.Globalization;

// The editor's speed in a 1280×720 window on the default assets:
// 1. Launch: time from Main, and from the process's start, to the default video's first frame on screen.
// 2. Playback: the default video playing, keyed, over background clip 0 for the given seconds (20 by default):
//    frame time median and 95th percentile, and frames over 16.7 ms. Goal: 60 fps held. Then shorter runs with
//    the key off, over a picture, and with nothing playing, to show where the time goes.
// 3. Preview: a keyed 1080p clip playing, drawn from the CPU compositor beside the GL path it replaced, in turns;
//    then the editor at rest for 10 s and the CPU it used.
//   dotnet run -c Release --project bench/EditorBench [-- seconds]   (needs a display)

var sinceMain = Stopwatch.StartNew();
var seconds = args is ["--quick"] ? 0.5 : args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 20;
var editor = EditorLaunch.Open(sinceMain, 1280, 720);
editor.Report();
StagePlayback.Run(editor, seconds);
PreviewPace.Run(editor, seconds, args is ["--quick"] ? 1 : 10);
BackgroundLoad.Report();
editor.Engine.Shutdown();
editor.Host.Dispose();

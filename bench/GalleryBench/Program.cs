using System.Globalization;
using Backdrop.App;
using Backdrop.Platform.Host;
using Backdrop.Platform.Runtime;

// The photo gallery's speed in a 1280×720 window against loopback photo services:
// 1. Thumbnail arrival: the thirty thumbnails of a page are all asked for at once (held by the picture host until
//    every one is open), then released together beside thirty bare downloads of the same pictures. For each cell,
//    the frames between its twin download's completion and the cell showing its picture. Goal: one frame.
// 2. Scrolling: the local photo service's pages loaded until the grid holds 90 photos, then the grid scrolled by
//    the wheel, a notch a frame, in turns of a second with a second standing still. Frame times of both.
//    Goal: 60 fps held while scrolling.
//   dotnet run -c Release --project bench/GalleryBench [-- seconds]   (10 of scrolling by default; needs a display)

var seconds = args is ["--quick"] ? 2 : args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var log = new Log((level, line) => { if (level != LogLevel.Information) Console.Error.WriteLine(line); });
// The settings as a user has them, so BACKDROP_ANTIALIASING=0 measures the gallery with antialiasing off.
var settings = Settings.Load();
using var host = new WindowHost(new WindowOptions("Backdrop gallery bench", 1280, 720) { Vsync = false, Antialiasing = settings.Antialiasing }, log);
var engine = new Engine(log, host.Services);
var pacer = new FramePacer(host, engine);
Console.WriteLine($"Window 1280×720, antialiasing {(settings.Antialiasing ? "on" : "off")}.");
ThumbnailArrival.Run(engine, pacer);
GridScroll.Run(engine, pacer, seconds);
engine.Shutdown();

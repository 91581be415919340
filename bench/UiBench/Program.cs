using System.Globalization;
using Backdrop.Platform.Host;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

// Drawing speed and memory of the user-interface toolkit on the real raylib backend:
// 1. A screen of 200 views drawn by our toolkit, frame by frame in turn with a raylib-only peer drawing the same
//    rectangles, textures and strings (also with shapes drawn from the font atlas) and with an empty frame; once
//    with the kinds interleaved, once grouped.
//    Goal: well inside a 60 fps frame.
// 2. Textures and render targets created, drawn and destroyed 1000 times. Goal: memory stays flat.
//   dotnet run -c Release --project bench/UiBench [-- seconds cycles]   (5 and 1000 by default; needs a display)

var quick = args is ["--quick"];
var seconds = quick ? 0.2 : args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var cycles = quick ? 4 : args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
var log = new Log((level, line) => { if (level != LogLevel.Information) Console.Error.WriteLine(line); });
using var host = new WindowHost(new WindowOptions("ui bench", 1280, 720) { Vsync = false, MinWidth = 64, MinHeight = 64 }, log);
var engine = new Engine(log, host.Services);
host.Attach(engine, SceneRenderer.Draw);
var cells = Cell.Grid();
const int PictureSide = 64;
var checker = Checker(PictureSide);
using var picture = Texture.FromPixels(PictureSide, PictureSide, checker);
// Every change of texture between views (shapes, font atlas, picture) ends a draw batch, which software GL pays
// for per batch; the same views drawn grouped by kind show how much of a frame those breaks cost.
foreach (var (order, drawn) in new[] { ("interleaved", cells), ("grouped by kind", cells.OrderBy(cell => cell.Kind).ToList()) })
{
    engine.LoadScene("grid", scene => UiScreen.Build(scene, drawn, picture));
    using var peer = new RaylibPeer(drawn, Font.FindDefaultPath(), PictureSide, checker);
    DrawComparison.Run(host, engine, peer, seconds, order);
}
MemoryCycles.Run(host, engine, cycles);
engine.Shutdown();

static byte[] Checker(int side)
{
    var pixels = new byte[side * side * 4];
    for (var i = 0; i < side * side; i++)
    {
        var light = (i % side / 8 + i / side / 8) % 2 == 0;
        (pixels[4 * i], pixels[4 * i + 1], pixels[4 * i + 2], pixels[4 * i + 3]) = light ? ((byte)230, (byte)230, (byte)230, (byte)255) : ((byte)60, (byte)90, (byte)140, (byte)255);
    }
    return pixels;
}

using System.Diagnostics;
using System.Globalization;
using Backdrop.Keying;
using Backdrop.Platform.Compositing;
using Backdrop.Tests.Keying;

// The CPU compositor's cost per frame, by stage, on all cores: keying a 1920×1080 foreground (the vector kernel and
// the scalar reference); keying the export bench's foreground (a 480×640 subject, about a seventh of the frame) and one
// whose subject covers half the frame, drawn and encoded by ffmpeg (see Footage), on one thread and on all; composing it over a picture into YUV 4:2:0 at 1080p and at the app's 4K (4096×2304),
// where the keyed foreground is scaled once to the frame; then the editor's preview size (704×396), keyed at 1080p and
// scaled, against scaled first and keyed at the preview's size. Medians over the given frames (60 by default) of the wall
// time and, as the machine's load moves the wall time, of the CPU time the process spent (all threads).
//   dotnet run -c Release --project bench/CompositorBench [-- frames]

var frames = args is ["--quick"] ? 2 : args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
const int width = 1920, height = 1080;
var scene = GreenScreenScene.Render(SceneBackdrop.UnevenGreen, width, height, 0);
var (map, key) = Keying(scene.Camera);
var keyed = new PremultipliedPicture(width, height);

Console.WriteLine($"{frames} frames, {Environment.ProcessorCount} cores, 256-bit vectors: {KeyKernelVector.IsAvailable}, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
var vector = Median(frames, () => CpuKeyer.Key(scene.Camera, width, height, map, key, keyed.Pixels, vector: true));
var scalar = Median(frames, () => CpuKeyer.Key(scene.Camera, width, height, map, key, keyed.Pixels, vector: false));
Console.WriteLine($"key 1920×1080      vector {vector}   scalar {scalar}   CPU scalar/vector {scalar.Cpu / vector.Cpu:0.00}");
foreach (var (name, subjectWidth, subjectHeight) in new[] { ("bench foreground", 480, 640), ("half-frame subject", 1280, 810) })
{
    var camera = Footage.Frame(subjectWidth, subjectHeight);
    var (cameraMap, cameraKey) = Keying(camera);
    var one = Median(frames, () => KeyOnOneThread(camera, cameraMap, cameraKey, keyed.Pixels));
    var all = Median(frames, () => CpuKeyer.Key(camera, width, height, cameraMap, cameraKey, keyed.Pixels));
    Console.WriteLine($"key {name,-18} one thread {one}   all cores {all}");
}
foreach (var (name, w, h) in new[] { ("1080p", 1920, 1080), ("4K", 4096, 2304) })
{
    var background = new PlacedPicture(new PremultipliedPicture(w, h, Opaque(w, h)), 0, 0);
    var output = new Yuv420Frame(w, h);
    var scaled = Median(frames, () => keyed.Scaled(w, h));
    var foreground = keyed.Scaled(w, h);
    var compose = Median(frames, () => Compositor.Compose(new CompositionFrame(w, h, [background, new PlacedPicture(foreground, 0, 0)]), output));
    Console.WriteLine($"{name,-6} {w}×{h}  scale {scaled}   compose + YUV {compose}   key + scale + compose {vector + scaled + compose}");
}

// The editor's preview at the size a 1280×720 window shows it: the same foreground keyed at its own size and scaled
// down, against scaled down first and keyed at the preview's size (what the preview does), each composed into RGBA.
{
    const int w = 704, h = 396;
    var straight = new PremultipliedPicture(width, height, scene.Camera);
    var (small, smallKeyed, rgba) = (new PremultipliedPicture(w, h), new PremultipliedPicture(w, h), new byte[w * h * 4]);
    var background = new PlacedPicture(new PremultipliedPicture(w, h, Opaque(w, h)), 0, 0);
    var ownThenScale = Median(frames, () =>
    {
        CpuKeyer.Key(scene.Camera, width, height, map, key, keyed.Pixels);
        keyed.ScaleInto(small);
    });
    var scaleThenKey = Median(frames, () =>
    {
        straight.ScaleInto(small);
        CpuKeyer.Key(small.Pixels, w, h, map, key, smallKeyed.Pixels);
    });
    var compose = Median(frames, () => Compositor.ComposeRgba(new CompositionFrame(w, h, [background, new PlacedPicture(smallKeyed, 0, 0)]), rgba));
    Console.WriteLine($"preview {w}×{h}  key 1080p + scale {ownThenScale}   scale + key {scaleThenKey}   compose RGBA {compose}   CPU own/preview-size {ownThenScale.Cpu / scaleThenKey.Cpu:0.0}");
}

// The key's colour estimated from the frame and its screen map built, as the editor does before an export.
static (ScreenCells Map, KeyUniforms Key) Keying(byte[] camera)
{
    var estimate = new BackdropEstimate();
    estimate.Add(camera, width, height);
    var screen = estimate.Result()!.Color;
    var (columns, rows) = BackdropMap.CellsFor(width, height);
    var cells = new byte[columns * rows * 4];
    BackdropMap.Build(camera, width, height, screen, columns, rows, cells);
    return (new ScreenCells(cells, columns, rows), KeyUniforms.From(KeyParameters.Default with { KeyColor = screen }));
}

// One compositor worker's share made the whole frame: its bands keyed one after another on this thread.
static void KeyOnOneThread(byte[] camera, ScreenCells map, KeyUniforms key, byte[] premultiplied)
{
    using var layer = new KeyedLayer(KeySource.Of(camera, width, height), map, key, 0, 0);
    var (pairs, rowBytes) = ((height + 1) / 2, width * 4);
    var size = Compositor.BandPairs(pairs);
    using var band = layer.Open(size);
    for (var first = 0; first < pairs; first += size)
    {
        band.Begin(first, Math.Min(pairs, first + size));
        for (var pair = first; pair < Math.Min(pairs, first + size); pair++)
            band.Read(pair, premultiplied.AsSpan(2 * pair * rowBytes, rowBytes), premultiplied.AsSpan(Math.Min(2 * pair + 1, height - 1) * rowBytes, rowBytes));
    }
}

static Cost Median(int frames, Action run)
{
    run();
    var (wall, cpu) = (new double[frames], new double[frames]);
    var process = Process.GetCurrentProcess();
    for (var i = 0; i < frames; i++)
    {
        process.Refresh();
        var before = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        run();
        wall[i] = watch.Elapsed.TotalMilliseconds;
        process.Refresh();
        cpu[i] = (process.TotalProcessorTime - before).TotalMilliseconds;
    }
    Array.Sort(wall);
    Array.Sort(cpu);
    return new Cost(wall[frames / 2], cpu[frames / 2]);
}

static byte[] Opaque(int width, int height)
{
    var pixels = new byte[width * height * 4];
    for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)(i / 4 % 251), (byte)(i / 7 % 253), 90, 255);
    return pixels;
}

/*
 * Measures how long rendering one matte into a larger target takes, first on an engine without a
 * window and then, if there is a display, on one backed by a window. Registered prepares each
 * engine, and Times runs the renders and returns their milliseconds. The windowed case is timed
 * twice, with and without reading the target back, to separate issuing the work from finishing it.
 */
using System.Diagnostics;
using Backdrop.Matting;
using Backdrop.Platform.Host;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

/// <summary>Matte.Render of a 320×240 matte into 1280×720, without a window and in one.</summary>
static class RenderTimes
{
    public static void Run(int renders)
    {
        // A horizontal ramp from 0 to 319/320, repeated on every row.
        var data = Enumerable.Range(0, 320 * 240).Select(i => (i % 320) / 320f).ToArray();
        var matte = new Matte(320, 240, data);
        var headless = Times(matte, Registered(new Engine()), new RenderTarget(1280, 720), readBack: false, renders);
        Console.WriteLine($"Render 320×240 → 1280×720 without a window (kernel and scaling on the CPU): {Stats.Median(headless):0.00} ms median, {Stats.Percentile(headless, 0.95):0.00} ms p95");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("Render in a window: skipped, there is no display.");
            return;
        }
        var log = new Log((_, _) => { });
        using var host = new WindowHost(new WindowOptions("Matting bench", 640, 360) { Vsync = false, MinWidth = 64, MinHeight = 64 }, log);
        var windowed = Registered(new Engine(log, host.Services));
        host.Attach(windowed, (_, _) => { });
        host.RunFrame(0);
        var issued = Times(matte, windowed, new RenderTarget(1280, 720), readBack: false, renders);
        var finished = Times(matte, windowed, new RenderTarget(1280, 720), readBack: true, renders);
        Console.WriteLine($"Render 320×240 → 1280×720 in a window (kernel on the CPU, copy on the GPU): {Stats.Median(issued):0.00} ms median, " +
            $"{Stats.Percentile(issued, 0.95):0.00} ms p95 to issue; {Stats.Median(finished):0.00} ms with the target read back, which waits for the GPU");
    }

    static Engine Registered(Engine engine)
    {
        // Has to happen on each new engine before a matte is rendered with it.
        RobustVideoMattingRenderer.Register(engine.ComputeShaders);
        return engine;
    }

    static List<double> Times(Matte matte, Engine engine, RenderTarget destination, bool readBack, int renders)
    {
        var times = new List<double>();
        // The first ten rounds are warm-up and aren't recorded: 100 renders means 110 calls and
        // 100 samples.
        for (var i = 0; i < renders + 10; i++)
        {
            var clock = Stopwatch.StartNew();
            matte.Render(destination, engine);
            // The read-back falls inside the timed span, so its own copying cost is included along
            // with the wait for the GPU.
            if (readBack) Graphics.ReadPixels(engine.Services.Graphics, destination);
            if (i >= 10) times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return times;
    }
}

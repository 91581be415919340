/*
 * Times the predictor against a bare ONNX Runtime run on the same model bytes and noise frame, and
 * counts the managed bytes a prediction allocates. Run warms up both sides, then alternates blocks
 * through Time and prints the ratio of their medians. Allocated measures predictions and mattes
 * separately, and Allocations prints the difference at two frame sizes.
 */
using System.Diagnostics;
using Backdrop.Matting;
using Backdrop.Platform.Neural;
using Backdrop.TestSupport;

/// <summary>The predictor beside a bare ONNX Runtime run, and what a prediction allocates.</summary>
static class PredictOverhead
{
    const int Width = 640, Height = 480, FramesPerBlock = 25;

    public static void Run(int work, int blocks)
    {
        var bytes = TinyMattingModel.Build(work: work);
        var frame = Noise();
        using var model = new NeuralModel(new ModelData("tiny", bytes));
        using var predictor = new RobustVideoMattingPredictor(model, 0.5f);
        using var bare = new BareRun(bytes, Width, Height);
        var feature = ImageFeature.Over(Width, Height, frame);
        var ours = new List<double>();
        var peer = new List<double>();
        // Ten unmeasured rounds keep JIT compilation and first-call set-up out of the first block.
        for (var i = 0; i < 10; i++)
        {
            predictor.Predict([feature]);
            bare.Frame(frame);
        }
        // The sides alternate so that a drift in clock speed or machine load falls on both, and
        // the medians discount a stray slow block.
        for (var block = 0; block < blocks; block++)
        {
            ours.Add(Time(() => predictor.Predict([feature])));
            peer.Add(Time(() => bare.Frame(frame)));
        }
        var ratio = Stats.Median(ours) / Stats.Median(peer);
        Console.WriteLine($"Predict 640×480, tiny model{(work > 0 ? $" + {work} convolutions" : "")}: predictor {Stats.Median(ours):0.000} ms, " +
            $"bare ONNX Runtime {Stats.Median(peer):0.000} ms a frame (medians of {blocks} blocks of {FramesPerBlock}, taking turns); ratio {ratio:0.000}");
    }

    /// <summary>
    /// At 640×480 the matte's floats live on the large-object heap, whose accounting moves by a few hundred bytes
    /// from run to run, so the same count is also taken at 64×48, where it is exact.
    /// </summary>
    public static void Allocations(int frames)
    {
        foreach (var (width, height) in new[] { (Width, Height), (64, 48) })
        {
            var (total, matte) = Allocated(width, height, frames);
            Console.WriteLine($"Allocated per Predict at {width}×{height}: {total:0} bytes; the matte (record and its {width / 2}×{height / 2} floats) {matte:0} bytes; beyond it {total - matte:0} bytes");
        }
    }

    static (double Total, double Matte) Allocated(int width, int height, int frames)
    {
        using var model = new NeuralModel(new ModelData("tiny", TinyMattingModel.Build()));
        using var predictor = new RobustVideoMattingPredictor(model, 0.5f);
        IReadOnlyList<Feature> inputs = [new ImageFeature(width, height)];
        // Warm-up, so that one-time allocations aren't spread over the measured frames.
        for (var i = 0; i < 20; i++) predictor.Predict(inputs);
        // This counter covers the calling thread alone, so anything allocated on another thread is
        // missing from the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) predictor.Predict(inputs);
        var total = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var matteBefore = GC.GetAllocatedBytesForCurrentThread();
        // Prices one matte by building an equal one: at 64×48 it holds 32×24 = 768 floats, so 3072
        // bytes plus object overhead. KeepAlive stops the JIT from dropping the unused object.
        for (var i = 0; i < frames; i++) GC.KeepAlive(new RobustVideoMattingPredictor.Matte(width / 2, height / 2, new float[width / 2 * (height / 2)]));
        return (total, (GC.GetAllocatedBytesForCurrentThread() - matteBefore) / (double)frames);
    }

    static double Time(Action frame)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerBlock; i++) frame();
        return clock.Elapsed.TotalMilliseconds / FramesPerBlock;
    }

    static byte[] Noise()
    {
        // The fixed seed gives the same pixels on each run.
        var random = new Random(7);
        var pixels = new byte[Width * Height * 4];
        random.NextBytes(pixels);
        return pixels;
    }
}

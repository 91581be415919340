using System.Diagnostics;
using Backdrop.Matting;
using Backdrop.Platform.Neural;

/// <summary>
/// The network alone over decoded frames: one predictor, frame after frame with the state carried, at the ratio the
/// editor picks for the size. The predictor is within a few per cent of a bare ONNX Runtime run (MattingBench).
/// </summary>
static class BareNetwork
{
    public static double Run(NeuralModel network, IReadOnlyList<byte[]> frames)
    {
        var (width, height) = (1280, 720);
        using var predictor = new RobustVideoMattingPredictor(network, RobustVideoMattingModel.RatioFor(width, height));
        var feature = new ImageFeature(width, height);
        IReadOnlyList<Feature> inputs = [feature];
        var clock = Stopwatch.StartNew();
        foreach (var frame in frames)
        {
            frame.CopyTo(feature.Pixels, 0);
            predictor.Predict(inputs);
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>All bytes the process allocates while the worker mattes frames in order, less each frame's matte.</summary>
    public static double AllocatedPerFrame(NeuralModel network, IReadOnlyList<byte[]> frames)
    {
        using var worker = new MatteWorker(network);
        const int warm = 3, measured = 12;
        long before = 0;
        for (var i = 0; i < warm + measured; i++)
        {
            if (i == warm) before = GC.GetTotalAllocatedBytes(precise: true);
            worker.Submit(1, i, 1280, 720, frames[i % frames.Count]);
            worker.WaitFor(1, i, TimeSpan.FromMinutes(1));
        }
        var perFrame = (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)measured;
        return perFrame - (1280 * 720 * sizeof(float) + 24);
    }
}

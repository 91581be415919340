/// <summary>Frame times of one stretch: median, 95th percentile, worst and the frames over a 60 fps frame.</summary>
sealed class FrameStats(string name, IReadOnlyList<FrameSplit> frames)
{
    public double Median => Percentile(frames.Select(f => f.Total), 0.5);

    /// <summary>
    /// The step, draw and present medians are each taken on their own, so they need not add up to
    /// the median total.
    /// </summary>
    public override string ToString()
    {
        var over = frames.Count(f => f.Total > FramePacer.Budget);
        return $"{name,-22} median {Median,6:0.00} ms  p95 {Percentile(frames.Select(f => f.Total), 0.95),6:0.00} ms  " +
            $"worst {frames.Max(f => f.Total),6:0.00} ms  over {FramePacer.Budget:0.0} ms {over,4} of {frames.Count,4}  " +
            $"(step {Percentile(frames.Select(f => f.Step), 0.5):0.00}, draw calls {Percentile(frames.Select(f => f.Draw), 0.5):0.00}, " +
            $"present {Percentile(frames.Select(f => f.Present), 0.5):0.00} ms medians)";
    }

    /// <summary>
    /// Sorts a copy and picks an element without interpolating: 0.95 of 30 values gives 28.5, cut
    /// to index 28. The Min keeps a fraction of 1 on the last element, and no values give NaN.
    /// </summary>
    public static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }
}

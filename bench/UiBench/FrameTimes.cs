/// <summary>Per-frame times of one side of a comparison: the whole frame and the time spent issuing draw calls.</summary>
sealed class FrameTimes(string name)
{
    readonly List<double> _frames = new();
    readonly List<double> _submits = new();

    public string Name { get; } = name;
    public double MedianFrame => Percentile(_frames, 0.5);

    /// <summary>
    /// Both are milliseconds, and the submit time is a part of the frame time, not an addition to
    /// it.
    /// </summary>
    public void Add(double frameMilliseconds, double submitMilliseconds)
    {
        _frames.Add(frameMilliseconds);
        _submits.Add(submitMilliseconds);
    }

    public override string ToString() =>
        $"{Name,-36} frame {MedianFrame,6:0.00} ms median {Percentile(_frames, 0.95),6:0.00} ms p95 {1000 / _frames.Average(),7:0.0} fps   " +
        $"draw calls {Percentile(_submits, 0.5),5:0.00} ms median {Percentile(_submits, 0.95),5:0.00} ms p95   ({_frames.Count} frames)";

    public static double Percentile(List<double> values, double fraction)
    {
        // Sorts a copy, so the list itself keeps the order of the frames.
        var sorted = values.Order().ToArray();
        // Picks one measured value without interpolating: 0.95 of 200 values is index 190. Min
        // keeps a fraction of 1 on the last element.
        return sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }
}

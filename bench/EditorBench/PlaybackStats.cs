/// <summary>Frame times of one stretch of playback, with what the garbage collector did meanwhile.</summary>
sealed class PlaybackStats
{
    readonly List<double> _times = new();
    readonly List<FrameSplit> _splits = new();
    /// <summary>
    /// Baselines read as the object is constructed, so create it just before the stretch; Finish
    /// subtracts them from the later totals.
    /// </summary>
    readonly int[] _collectionsAtStart = Collections();
    readonly TimeSpan _pausedAtStart = GC.GetTotalPauseDuration();
    /// <summary>
    /// Empty until Finish runs; reading Collector earlier throws on the first index.
    /// </summary>
    int[] _collections = [];
    TimeSpan _paused;

    public double Seconds { get; private set; }
    public int Count => _times.Count;
    /// <summary>
    /// Strictly greater, so a frame exactly on the budget counts as held.
    /// </summary>
    public int OverBudget => _times.Count(time => time > FramePacer.Budget);
    public double MedianFrame => At(0.5);
    public double P95 => At(0.95);
    public double Worst => _times.Max();

    public void Add(FrameSplit frame)
    {
        _times.Add(frame.Total);
        _splits.Add(frame);
    }

    /// <summary>
    /// The length is the caller's figure, not measured here: PreviewPace passes half its run to
    /// each side.
    /// </summary>
    public void Finish(double seconds)
    {
        Seconds = seconds;
        _collections = Collections().Zip(_collectionsAtStart, (now, before) => now - before).ToArray();
        _paused = GC.GetTotalPauseDuration() - _pausedAtStart;
    }

    public string Summary => $"median {MedianFrame,5:0.00} ms, p95 {P95,5:0.00} ms, worst {Worst,6:0.00} ms, over {FramePacer.Budget:0.0} ms {OverBudget,4} of {Count,4} ({(double)OverBudget / Count,4:0%})";

    /// <summary>Medians of the step, the draw calls and the present; they need not add up to the median frame.</summary>
    public string Split =>
        $"step {Median(_splits.Select(f => f.Step)),5:0.00} ms, draw calls {Median(_splits.Select(f => f.Draw)),5:0.00} ms, present {Median(_splits.Select(f => f.Present)),5:0.00} ms (medians)";

    public string Collector => $"GC collections gen0/1/2 {_collections[0]}/{_collections[1]}/{_collections[2]}, paused {_paused.TotalMilliseconds:0} ms";

    double At(double fraction) => Percentile(_times, fraction);

    static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Sorts a copy on each call, so the recorded order stays. Needs at least one value: an empty
    /// list gives index -1 and throws.
    /// </summary>
    static double Percentile(IEnumerable<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        // With 30 values, 0.95 gives 28.5, cut to index 28, the 29th smallest; 0.5 gives index 15,
        // the upper of the middle two.
        return sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }

    /// <summary>
    /// A collection of an older generation also counts for the younger ones, so the three figures
    /// overlap and must not be summed.
    /// </summary>
    static int[] Collections() => [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
}

/// <summary>Order statistics of a list of milliseconds.</summary>
static class Stats
{
    public static double Percentile(IReadOnlyCollection<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        // For 12 values the median is index 6, the upper middle, without averaging; Min keeps
        // fraction 1 in range.
        return sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }

    public static double Median(IReadOnlyCollection<double> values) => Percentile(values, 0.5);
}

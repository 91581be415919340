using Backdrop.Tests.Keying;

/// <summary>
/// One keyer's errors on the swatch figures, per figure colour: the composite's mean absolute error over grey
/// (0–255) inside the figure, at its edge, on the screen of its column and over the whole column; and the matte's
/// flicker, the mean |Δα| between consecutive frames inside the figure and at its edge (the truth does not move).
/// </summary>
sealed record SwatchScore(double[] Interior, double[] Edge, double[] Screen, double[] Composite, double[] InteriorFlicker, double[] EdgeFlicker)
{
    enum Region { Interior, Edge, Screen }

    public static SwatchScore Of(IReadOnlyList<SceneFrame> truth, Composites composites)
    {
        var colours = SwatchScene.Colours.Length;
        var (error, count) = (new double[colours, 3], new long[colours, 3]);
        var (flicker, flickerCount) = (new double[colours, 3], new long[colours, 3]);
        double[]? previous = null;
        for (var f = 0; f < truth.Count; f++)
        {
            var frame = truth[f];
            var alpha = Alpha(composites.Black[f], composites.White[f]);
            for (var i = 0; i < frame.Width * frame.Height; i++)
            {
                var (column, region) = (SwatchScene.Column(i % frame.Width, frame.Width), (int)RegionOf(frame.Alpha[i]));
                error[column, region] += Score.CompositeError(frame, composites.Grey[f], i);
                count[column, region]++;
                if (previous is null) continue;
                flicker[column, region] += Math.Abs(alpha[i] - previous[i]);
                flickerCount[column, region]++;
            }
            previous = alpha;
        }
        double[] Mean(double[,] sums, long[,] counts, Region region) =>
            Enumerable.Range(0, colours).Select(c => sums[c, (int)region] / Math.Max(1, counts[c, (int)region])).ToArray();
        var whole = Enumerable.Range(0, colours).Select(c =>
            (error[c, 0] + error[c, 1] + error[c, 2]) / Math.Max(1, count[c, 0] + count[c, 1] + count[c, 2])).ToArray();
        return new SwatchScore(Mean(error, count, Region.Interior), Mean(error, count, Region.Edge), Mean(error, count, Region.Screen), whole,
            Mean(flicker, flickerCount, Region.Interior), Mean(flicker, flickerCount, Region.Edge));
    }

    static Region RegionOf(float alpha) => alpha >= 1 ? Region.Interior : alpha > 0 ? Region.Edge : Region.Screen;

    /// <summary>The matte as the composites over black and white show it: alpha = 1 − (white − black) / 255.</summary>
    static double[] Alpha(byte[] black, byte[] white) => Enumerable.Range(0, black.Length / 3).Select(i => Score.AlphaOf(black, white, i)).ToArray();
}

using Backdrop.Tests.Keying;

/// <summary>
/// How far a keyer's composites are from the truth. Composite error: the mean absolute difference (0–255, over every
/// pixel and channel) between its composite over grey and the true subject over the same grey. Alpha error: the
/// alpha recovered from its composites over black and over white (alpha = 1 − (white − black) / 255), against the
/// true matte, 0–1. Both are also split by where the truth puts a pixel: screen, subject, or edge in between.
/// </summary>
readonly record struct Score(double Composite, double Alpha, double Screen, double Subject, double Edge, double EdgeAlpha)
{
    public const byte Grey = 128;

    public static Score Of(IReadOnlyList<SceneFrame> truth, Composites composites)
    {
        double composite = 0, alpha = 0, screen = 0, subject = 0, edge = 0, edgeAlpha = 0;
        long pixels = 0, screenPixels = 0, subjectPixels = 0, edgePixels = 0;
        for (var f = 0; f < truth.Count; f++)
        {
            var (frame, grey, black, white) = (truth[f], composites.Grey[f], composites.Black[f], composites.White[f]);
            for (var i = 0; i < frame.Width * frame.Height; i++)
            {
                var a = frame.Alpha[i];
                var error = CompositeError(frame, grey, i);
                var alphaError = Math.Abs(AlphaOf(black, white, i) - a);
                (composite, alpha, pixels) = (composite + error, alpha + alphaError, pixels + 1);
                if (a <= 0) (screen, screenPixels) = (screen + error, screenPixels + 1);
                else if (a >= 1) (subject, subjectPixels) = (subject + error, subjectPixels + 1);
                else (edge, edgeAlpha, edgePixels) = (edge + error, edgeAlpha + alphaError, edgePixels + 1);
            }
        }
        return new Score(composite / pixels, alpha / pixels, screen / Math.Max(1, screenPixels), subject / Math.Max(1, subjectPixels),
            edge / Math.Max(1, edgePixels), edgeAlpha / Math.Max(1, edgePixels));
    }

    /// <summary>Pixel <paramref name="i"/>'s mean absolute error over its three channels against the true subject over grey.</summary>
    public static double CompositeError(SceneFrame frame, byte[] grey, int i)
    {
        double error = 0;
        for (var c = 0; c < 3; c++)
            error += Math.Abs(grey[i * 3 + c] - (frame.Alpha[i] * frame.Subject[i * 3 + c] + (1 - frame.Alpha[i]) * Grey));
        return error / 3;
    }

    /// <summary>Pixel <paramref name="i"/>'s alpha as its composites over black and white show it.</summary>
    public static double AlphaOf(byte[] black, byte[] white, int i)
    {
        var spread = white[i * 3] + white[i * 3 + 1] + white[i * 3 + 2] - black[i * 3] - black[i * 3 + 1] - black[i * 3 + 2];
        return Math.Clamp(1 - spread / 3.0 / 255, 0, 1);
    }
}

/*
 * For every swatch screen, renders the truth frames, encodes them to one video in the given
 * folder, and keys that same video with both keyers, so both face the same compression loss.
 * SwatchScore reduces each keyer's composites to arrays indexed like SwatchScene.Colours, from
 * which one table row per colour is printed. BenchWindow.Graphics must be set beforehand, because
 * our keyer draws through it; the videos stay in the folder for the caller to delete.
 */
using Backdrop.Keying;

/// <summary>
/// The swatch figures on each screen, our keyer with no tuning beside the ffmpeg CLI's chromakey given the screen's
/// true mean colour (the better of its runs with and without despill, taken per figure), per colour and region.
/// </summary>
static class SwatchReport
{
    public static void Run(int frames, int width, int height, string folder)
    {
        Console.WriteLine($"swatch figures, {frames} still frames of {width}×{height} with fresh noise; composite error 0–255 over grey per region, matte flicker mean |Δα| per frame");
        Console.WriteLine($"{"screen",-26} {"colour",-11} {"ffmpeg: inside",14} {"edge",6} {"screen",6} {"all",6} {"ours: inside",12} {"edge",6} {"screen",6} {"all",6} {"ratio",6}  {"flicker inside ours/ffmpeg",26} {"edge ours/ffmpeg",16}");
        var worst = 0.0;
        foreach (var screen in Enum.GetValues<SwatchScreen>())
        {
            // Held as a list because the encoder, the screen mean and all three scores go through
            // the same frames; a lazy sequence would render them again each time.
            var truth = Enumerable.Range(0, frames).Select(f => SwatchScene.Render(screen, width, height, f)).ToList();
            var video = Path.Combine(folder, "swatch-" + screen + ".mp4");
            Ffmpeg.Encode(truth.Select(t => t.Camera), width, height, video);
            var mean = Ffmpeg.ScreenMean(truth);
            var ours = SwatchScore.Of(truth, OurKeyer.Run(Ffmpeg.DecodeRgba(video, width, height), width, height).Composites);
            var plain = SwatchScore.Of(truth, FfmpegKeyer.Run(video, width, height, mean, despill: false));
            var despilled = SwatchScore.Of(truth, FfmpegKeyer.Run(video, width, height, mean, despill: true));
            for (var c = 0; c < SwatchScene.Colours.Length; c++)
            {
                // The whole-column error picks the run, and a tie takes the plain one. With 4.0
                // plain, 3.0 despilled and 2.1 ours, the peer is despilled and the ratio 0.700.
                var peer = plain.Composite[c] <= despilled.Composite[c] ? plain : despilled;
                var ratio = ours.Composite[c] / peer.Composite[c];
                worst = Math.Max(worst, ratio);
                var name = c == 0 ? $"{screen.ToString().ToLowerInvariant()} {KeyParameters.FormatColor(mean)}" : "";
                // With a single frame there is no earlier matte to compare, so the flicker figures
                // print as zero.
                Console.WriteLine($"{name,-26} {SwatchScene.Colours[c].Name,-11} {peer.Interior[c],14:0.00} {peer.Edge[c],6:0.00} {peer.Screen[c],6:0.00} {peer.Composite[c],6:0.00} " +
                    $"{ours.Interior[c],12:0.00} {ours.Edge[c],6:0.00} {ours.Screen[c],6:0.00} {ours.Composite[c],6:0.00} {ratio,6:0.000}  " +
                    $"{ours.InteriorFlicker[c],12:0.0000} / {peer.InteriorFlicker[c],-11:0.0000} {ours.EdgeFlicker[c],7:0.0000} / {peer.EdgeFlicker[c],-7:0.0000}");
            }
        }
        Console.WriteLine($"ratio: our composite error over ffmpeg's in the figure's column; worst {worst:0.000} (goal: at most 0.70 everywhere, and inside white and yellow below ffmpeg's)");
    }
}

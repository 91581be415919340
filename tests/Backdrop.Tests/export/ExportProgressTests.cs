/*
 * Feeds ExportProgress running frame counts at invented clock times, so nothing has to wait, and
 * checks the fraction and wording it gives back.
 */
using Backdrop.Export;

namespace Backdrop.Tests.Export;

public class ExportProgressTests
{
    /// <summary>Frames done at each wall-clock second, and what the user is told after the last.</summary>
    [Theory]
    [InlineData(new[] { 0 }, 0.0, "0 of 600 frames")]
    [InlineData(new[] { 0, 90 }, 0.15, "90 of 600 frames · 3.0× real time")]
    [InlineData(new[] { 0, 90, 180 }, 0.3, "180 of 600 frames · 3.0× real time · about 5 s left")]
    [InlineData(new[] { 0, 90, 180, 210, 240 }, 0.4, "240 of 600 frames · 1.0× real time · about 12 s left")]
    [InlineData(new[] { 0, 300, 599 }, 599 / 600.0, "599 of 600 frames · 10.0× real time · about 1 s left")]
    [InlineData(new[] { 0, 300, 700 }, 1.0, "600 of 600 frames · 10.0× real time")]
    public void Tells_frames_done_the_speed_over_the_last_two_seconds_and_the_time_left_from_two_seconds_on(int[] framesEachSecond, double fraction, string told)
    {
        // 600 frames at 30 a second. In the fourth row the last two seconds bring 240 - 180 = 60
        // frames, which is 1.0×, and the 360 left take 12 s.
        var progress = new ExportProgress(600, 30);

        for (var second = 0; second < framesEachSecond.Length; second++) progress.Update(framesEachSecond[second], TimeSpan.FromSeconds(second));

        // The last row's 700 is held to 600, for the speed too: 600 frames in 2 s is 10.0×.
        Assert.Equal(fraction, progress.Fraction, 1e-9);
        Assert.Equal(told, progress.Describe());
    }

    /// <summary>
    /// Rounding comes before the split into minutes, so 59.5 never reads "60 s".
    /// </summary>
    [Theory]
    [InlineData(0.0, "0 s")]
    [InlineData(0.2, "1 s")]
    [InlineData(59.0, "59 s")]
    [InlineData(59.5, "1 min 00 s")]
    [InlineData(125.0, "2 min 05 s")]
    public void Times_left_are_whole_seconds_rounded_up(double seconds, string text) =>
        Assert.Equal(text, ExportProgress.Duration(TimeSpan.FromSeconds(seconds)));
}

namespace Backdrop.Tests.Export;

/// <summary>
/// The file holds every frame of the foreground once, at its own time, and its sound on the same samples as the
/// source's, on an idle machine and on one whose every core is busy with another program.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Trait, WindowCollection.Second)]
public class FrameExactExportTests(WindowFixture window)
{
    const int Width = 320, Height = 180;
    const int SampleRate = 48000;

    /// <summary>Between two frames' sample boundaries (1600 samples a frame), so only a sample-exact recording keeps it.</summary>
    const int ToneOnset = 24321;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_two_second_export_holds_each_source_frame_once_with_the_tone_on_its_own_sample(bool busy)
    {
        using var editor = new WindowEditor(window);
        var source = MediaFixtures.MovingBoxClip(editor.Editor.Root, "moving.mp4", 2, ToneOnset);
        var written = editor.Run(e =>
        {
            e.LoadForeground(source);
            e.Parts.Inspector.Backdrop.Off.OnClick.Invoke();
            e.Press("size 720p");
            e.Parts.Record.NameOutput(Path.Combine(e.Root, "exact.mp4"));
            using (busy ? BusyMachine.Start() : null) return e.RunExport();
        })!;

        var frames = Probe.RgbFrames(written, Width, Height);
        var reference = Probe.RgbFrames(source, Width, Height);
        Assert.Equal(60, frames.Count);
        var positions = frames.Select(BoxLeft).ToArray();
        var expected = reference.Select(BoxLeft).ToArray();
        for (var i = 0; i < 60; i++)
            Assert.True(Math.Abs(positions[i] - expected[i]) <= 1, $"frame {i} shows the box at {positions[i]}, the source's frame {i} at {expected[i]}: {string.Join(' ', positions)}");
        foreach (var i in new[] { 0, 31, 59 })
        {
            var own = Difference(frames[i], reference[i]);
            var neighbour = Math.Min(Difference(frames[i], reference[Math.Max(0, i - 1)] ), Difference(frames[i], reference[Math.Min(59, i + 1)]));
            Assert.True(own < 6, $"frame {i} differs from ffmpeg's decode of the source by {own:0.0} a channel");
            if (i > 0 && i < 59) Assert.True(own < neighbour, $"frame {i} is closer to a neighbour of the source ({neighbour:0.0}) than to its own ({own:0.0})");
        }
        var onset = Onset(Probe.MonoSamples(written, SampleRate));
        var sourceOnset = Onset(Probe.MonoSamples(source, SampleRate));
        Assert.True(Math.Abs(onset - sourceOnset) <= SampleRate / 1000, $"the tone starts at sample {onset} in the file and {sourceOnset} in the source");
    }

    /// <summary>The first column of the middle band that is clearly red: where the box begins.</summary>
    static int BoxLeft(byte[] rgb)
    {
        var row = Height / 2;
        for (var x = 0; x < Width; x++)
        {
            var i = (row * Width + x) * 3;
            if (rgb[i] > 160 && rgb[i + 1] < 100) return x;
        }
        return -1;
    }

    /// <summary>Mean absolute difference a channel over the middle band, which the editor's stickers leave alone.</summary>
    static double Difference(byte[] a, byte[] b)
    {
        long sum = 0;
        var (from, to) = (Height / 3 * Width * 3, Height * 2 / 3 * Width * 3);
        for (var i = from; i < to; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / (to - from);
    }

    static int Onset(float[] samples) => Array.FindIndex(samples, s => Math.Abs(s) > 0.1f);
}

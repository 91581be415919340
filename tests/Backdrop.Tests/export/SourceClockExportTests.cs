using System.Security.Cryptography;

namespace Backdrop.Tests.Export;

/// <summary>
/// Footage on its own clock: every exported frame shows the source frame due at its time, by the source's own
/// timestamps, whatever the source's rate or its gaps, and the same file comes out of every run; the sound sits
/// where its own start time puts it against the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public class SourceClockExportTests(WindowFixture window)
{
    const int ReadWidth = 64, ReadHeight = 36;

    /// <summary>Frames dropped (every seventh) and every third one early by 8 ms, on a 90 kHz clock, as a phone writes them.</summary>
    const string PhoneTiming = "select='not(eq(mod(n\\,7)\\,3))',settb=1/90000,setpts='PTS-if(eq(mod(N\\,3)\\,1)\\,720\\,0)'";

    static readonly string[] PhoneOutput = ["-fps_mode", "vfr", "-enc_time_base", "1/90000", "-video_track_timescale", "90000"];

    public static TheoryData<string, string, string, string[]> Sources => new()
    {
        { "60 fps", "color=c=black:s=160x90:r=60:d=2", "null", [] },
        { "59.94 fps", "color=c=black:s=160x90:r=60000/1001:d=2", "null", [] },
        { "120 fps", "color=c=black:s=160x90:r=120:d=2", "null", [] },
        { "variable rate", "color=c=black:s=160x90:r=30:d=3", PhoneTiming, PhoneOutput },
    };

    [Theory, Trait(WindowCollection.Trait, WindowCollection.Third)]
    [MemberData(nameof(Sources))]
    public void Every_frame_shows_the_source_frame_due_at_its_time_and_two_runs_give_one_file(string what, string source, string timing, string[] output)
    {
        using var editor = new WindowEditor(window);
        var clip = MediaFixtures.CountingClip(editor.Editor.Root, "source.mp4", source, timing, output);
        var written = new[] { "first.mp4", "second.mp4" }.Select(name => editor.Run(e =>
        {
            e.LoadForeground(clip);
            e.Parts.Inspector.Backdrop.Off.OnClick.Invoke();
            e.Press("size 720p");
            e.Parts.Record.NameOutput(Path.Combine(e.Root, name));
            return e.RunExport();
        })!).ToArray();

        var shown = Probe.RgbFrames(written[0], ReadWidth, ReadHeight).Select(Count).ToArray();
        // ffmpeg's fps filter rounds a frame to the nearest slot by default, which lets in a frame up to half a slot
        // later than the slot's time; rounding up picks the latest frame at or before it.
        var due = Probe.RgbFrames(clip, ReadWidth, ReadHeight, "fps=30:round=up").Select(Count).ToArray();
        Assert.True(Math.Abs(shown.Length - due.Length) <= 1, $"{what}: the file holds {shown.Length} frames, ffmpeg gives {due.Length}");
        var wrong = Enumerable.Range(0, Math.Min(shown.Length, due.Length)).Where(i => shown[i] != due[i]).ToArray();
        Assert.True(wrong.Length == 0, $"{what}: frames {string.Join(", ", wrong.Select(i => $"{i} shows {shown[i]} not {due[i]}"))}");
        Assert.Equal(Hash(written[0]), Hash(written[1]));
    }

    /// <summary>Sound that starts after the picture (a camera, a trimmed file) or before it (the picture's first frames cut).</summary>
    [Theory, Trait(WindowCollection.Trait, WindowCollection.Second)]
    [InlineData(0.5, "mp4")]
    [InlineData(-0.3, "mkv")]
    [InlineData(0.5, "mkv")]
    public void The_clicks_keep_their_distance_from_the_flashes(double soundDelay, string container)
    {
        using var editor = new WindowEditor(window);
        var clip = MediaFixtures.FlashClickClip(editor.Editor.Root, "flashes", 4, soundDelay, container);
        var written = editor.Run(e =>
        {
            e.LoadForeground(clip);
            e.Parts.Inspector.Backdrop.Off.OnClick.Invoke();
            e.Press("size 720p");
            e.Parts.Record.NameOutput(Path.Combine(e.Root, "flashes.mp4"));
            var file = e.RunExport();
            // Sound that outlasts the picture is no sign of a file cut short: the picture's length is the export's.
            lock (e.Lines) Assert.DoesNotContain(e.Lines, line => line.Contains("cut short", StringComparison.Ordinal));
            return file;
        })!;

        Assert.Equal(120, Probe.RgbFrames(written, 16, 9).Count);
        var flashes = Probe.RgbFrames(written, ReadWidth, ReadHeight).Select((rgb, i) => (Bright: rgb[(ReadHeight / 2 * ReadWidth + ReadWidth / 2) * 3] > 128, Time: i / 30.0))
            .Where(frame => frame.Bright).Select(frame => frame.Time).ToArray();
        var clicks = Onsets(Probe.MonoSamples(written), 48000);
        Assert.Equal([0.0, 2.0], flashes);
        var expected = flashes.Select(flash => flash + soundDelay).Where(time => time is >= 0 and < 4).ToArray();
        Assert.True(clicks.Length == expected.Length, $"clicks at {string.Join(", ", clicks)} s; expected near {string.Join(", ", expected)} s");
        for (var i = 0; i < clicks.Length; i++)
            Assert.True(Math.Abs(clicks[i] - expected[i]) <= 0.033, $"a click at {clicks[i]:0.000} s, due at {expected[i]:0.000} s");
    }

    static int Count(byte[] rgb) => MediaFixtures.CountOf(rgb, ReadWidth, ReadHeight);

    static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    /// <summary>Where sound rises out of at least a tenth of a second of silence, in seconds.</summary>
    static double[] Onsets(float[] samples, int rate)
    {
        var onsets = new List<double>();
        var quiet = rate;
        for (var i = 0; i < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) > 0.1f)
            {
                if (quiet >= rate / 10) onsets.Add((double)i / rate);
                quiet = 0;
            }
            else quiet++;
        }
        return onsets.ToArray();
    }
}

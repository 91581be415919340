namespace Backdrop.Tests.Export;

/// <summary>What the export of the built app leaves at --out: with a rival export to the same file, and from a foreground cut short.</summary>
public sealed class CommandLineOutputTests : CommandLineExportRig
{
    /// <summary>
    /// Exports to one --out at the same time (a retried job), over nothing or over an old file: each run's exit code
    /// tells the truth about the file, a success leaves a whole file there, a failure leaves the old one untouched,
    /// and no working file of either run stays beside it.
    /// </summary>
    [Theory]
    [InlineData("two at once, nothing there before", false, false)]
    [InlineData("two at once over an old file", true, false)]
    [InlineData("a good one and a failing one over an old file", true, true)]
    public async Task Exports_to_the_same_out_leave_a_whole_file_or_the_old_one(string what, bool oldFile, bool secondFails)
    {
        var good = MediaFixtures.MovingBoxClip(Folder, "short.mp4", 1, toneOnset: 0);
        File.WriteAllText(Path.Combine(Folder, "not-a-video.mp4"), "plain text under a video's name");
        var output = Path.Combine(Folder, "same", "result.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        const string old = "the file that was there before";
        if (oldFile) File.WriteAllText(output, old);

        var second = secondFails ? Path.Combine(Folder, "not-a-video.mp4") : good;
        var runs = await Task.WhenAll(new[] { good, second }.Select(video => Task.Run(() => RunApp("--video", video, "--size", "720p", "--out", output))));

        Assert.True(runs[0].ExitCode == 0, $"{what}: exit {runs[0].ExitCode}: {runs[0].Errors}");
        Assert.True(runs[1].ExitCode == (secondFails ? 1 : 0), $"{what}: exit {runs[1].ExitCode}: {runs[1].Errors}");
        foreach (var run in runs.Where(r => r.ExitCode == 0)) Assert.Equal(output, run.Output.Trim());
        Assert.True(File.Exists(output), $"{what}: a run said it wrote the file, but none is there");
        Assert.NotEqual(old, File.ReadAllText(output, System.Text.Encoding.Latin1));
        Assert.Equal(1.0, Probe.Streams(output).Single(s => s.Codec == "h264").Duration, 1 / 30.0 + 1e-6);
        Assert.Equal(["result.mp4"], Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(output)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// A foreground whose index claims 4 s but whose data stops earlier: the export keeps what decodes, ends the file
    /// where the picture ends and says so, instead of a frozen frame and silence to the header's length.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    public void A_foreground_shorter_than_its_header_exports_what_decodes_and_says_so(double kept)
    {
        var whole = Path.Combine(Folder, "whole.mp4");
        MediaFixtures.Run("-f", "lavfi", "-i", $"color=c={MediaFixtures.KeyGreen}:s=160x90:r=30:d=4",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=4",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "-movflags", "+faststart", whole);
        var bytes = File.ReadAllBytes(whole);
        var cut = Path.Combine(Folder, "cut.mp4");
        File.WriteAllBytes(cut, bytes[..(int)(bytes.Length * kept)]);
        var output = Path.Combine(Folder, "made", "cut.mp4");

        var run = RunApp("--video", cut, "--size", "720p", "--out", output);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Contains("backdrop export: warning: \"cut.mp4\" holds only ", run.Errors);
        Assert.Contains("though its header says 4.0 s", run.Errors);
        var length = Probe.Streams(output).Single(s => s.Codec == "h264").Duration;
        Assert.InRange(length, 0.5, 3.5);
    }
}

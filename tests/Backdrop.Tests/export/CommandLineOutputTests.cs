using System.Diagnostics;
using Backdrop.Export;
using Backdrop.Platform.Desktop;

namespace Backdrop.Tests.Export;

/// <summary>
/// What the export of the built app leaves at --out: with a rival export to the same file, from a foreground cut
/// short, over what --out must not destroy, and beside it after a killed run.
/// </summary>
[SideBySide]
public sealed class CommandLineOutputTests : CommandLineExportRig
{
    /// <summary>
    /// An --out that would destroy what it names, whatever the name looks like: the source under another name, or
    /// something that is not a file, which the finished file's rename would replace. Each is refused by the parser,
    /// before anything is written, and so is a name longer than any folder takes.
    /// </summary>
    [Theory]
    [InlineData("the video itself", "{dir}/video.mp4", "is the video \"{dir}/video.mp4\" itself")]
    [InlineData("the video through a symbolic link", "{dir}/link.mp4", "is the video \"{dir}/video.mp4\" itself")]
    [InlineData("the video through a hard link", "{dir}/hard.mp4", "is the video \"{dir}/video.mp4\" itself")]
    [InlineData("the video through ..", "{dir}/sub/../video.mp4", "is the video \"{dir}/video.mp4\" itself")]
    [InlineData("the background picture", "{dir}/picture.png", "is the background picture \"{dir}/picture.png\" itself")]
    [InlineData("a named pipe", "{dir}/pipe", "exists and is a named pipe")]
    [InlineData("a device", "/dev/null", "exists and is a device")]
    [InlineData("a name longer than a folder takes", "{dir}/{long}.mp4", "file name is 304 bytes long; file names may be at most 255 bytes")]
    public void An_out_that_would_destroy_or_cannot_be_named_is_refused(string what, string output, string reason)
    {
        Directory.CreateDirectory(Path.Combine(Folder, "sub"));
        File.CreateSymbolicLink(Path.Combine(Folder, "link.mp4"), Path.Combine(Folder, "video.mp4"));
        RunTool("ln", Path.Combine(Folder, "video.mp4"), Path.Combine(Folder, "hard.mp4"));
        RunTool("mkfifo", Path.Combine(Folder, "pipe"));
        string Named(string text) => Fill(text).Replace("{long}", new string('n', 300));

        var (options, problem) = ExportOptions.Parse(["--video", Fill("{dir}/video.mp4"), "--background", Fill("{dir}/picture.png"), "--out", Named(output)]);

        Assert.True(options is null, $"{what}: accepted");
        Assert.Contains(Named(reason), problem);
    }

    /// <summary>Run for real, an --out naming the source or a pipe exits 2 and leaves it as it was.</summary>
    [Theory]
    [InlineData("the source", false)]
    [InlineData("a named pipe", true)]
    public void An_export_over_its_source_or_a_pipe_exits_2_and_leaves_it_intact(string what, bool pipe)
    {
        var source = MediaFixtures.MovingBoxClip(Folder, "source.mp4", 1, toneOnset: 0);
        var before = File.ReadAllBytes(source);
        var output = pipe ? Path.Combine(Folder, "pipe") : source;
        if (pipe) RunTool("mkfifo", output);

        var run = RunApp("--video", source, "--size", "720p", "--out", output);

        Assert.True(run.ExitCode == 2, $"{what}: exit {run.ExitCode}: {run.Errors}");
        Assert.Equal(before, File.ReadAllBytes(source));
        Assert.Equal(pipe ? FileKind.Pipe : FileKind.Regular, FileIdentity.Of(output)!.Value.Kind);
        Assert.Empty(Directory.EnumerateFiles(Folder, ".backdrop-*"));
    }

    /// <summary>
    /// A name as long as the folder takes exports (the working files' names are short whatever it is), and the
    /// working files a killed run left beside it go, while those of a run still going stay.
    /// </summary>
    [Fact]
    public void A_longest_name_exports_and_a_dead_runs_working_files_are_removed()
    {
        var source = MediaFixtures.MovingBoxClip(Folder, "source.mp4", 1, toneOnset: 0);
        var output = Path.Combine(Folder, "long", new string('n', 251) + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var dead = Path.Combine(Folder, "long", $".backdrop-0badc0de-{DeadProcessId()}-abcdef.video.tmp");
        var live = Path.Combine(Folder, "long", $".backdrop-0badc0de-{Environment.ProcessId}-abcdef.video.tmp");
        File.WriteAllText(dead, "left by a run killed with -9");
        File.WriteAllText(live, "a run still recording");

        var run = RunApp("--video", source, "--size", "720p", "--out", output);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        Assert.Equal(30, Probe.RgbFrames(output, 16, 9).Count);
        Assert.Equal([Path.GetFileName(live), Path.GetFileName(output)],
            Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(output)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>A process id no process has: one that ran and has ended.</summary>
    static int DeadProcessId()
    {
        using var ended = Process.Start(new ProcessStartInfo("true"))!;
        ended.WaitForExit();
        return ended.Id;
    }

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

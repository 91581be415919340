using System.Diagnostics;

namespace Backdrop.Tests.Export;

/// <summary>An export of the built app ended from outside while it records: by a signal, or by a child that dies.</summary>
[SideBySide]
public sealed class CommandLineInterruptionTests : CommandLineExportRig
{
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    [InlineData("HUP", 129)]
    public async Task A_signal_cancels_the_export_exits_128_plus_it_and_leaves_nothing_at_out_or_beside_it(string signal, int exitCode)
    {
        var foreground = MediaFixtures.MovingBoxClip(Folder, "long.mp4", 10, toneOnset: 0);
        var output = Path.Combine(Folder, "made", "interrupted.mp4");
        using var app = StartApp("--video", foreground, "--size", "720p", "--out", output);
        var (errors, printed) = WaitUntilRecording(app);
        RunTool("kill", "-" + signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)), $"the app did not end after SIG{signal}");
        app.WaitForExit();

        Assert.True(app.ExitCode == exitCode, $"SIG{signal}: exit {app.ExitCode}: {errors}");
        var said = errors.ToString().Split('\n').Where(line => line.StartsWith("backdrop export: interrupted", StringComparison.Ordinal)).ToList();
        Assert.Equal($"backdrop export: interrupted by SIG{signal}: the export was cancelled and no file was written.", Assert.Single(said).TrimEnd('\r'));
        Assert.Equal("", await printed);
        Assert.False(File.Exists(output));
        var folder = Path.GetDirectoryName(output)!;
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any(), "working files were left beside --out");
    }

    /// <summary>
    /// A child of the export killed while it records: the foreground's picture decoder (its picture would freeze),
    /// its sound decoder (the sound would go silent) or the encoder. The export stops then, says which part ended,
    /// and leaves nothing, instead of recording to the end and claiming the file. The picture decoder is the one
    /// child with a filter chain (-vf); it may send RGBA or the source's own 4:2:0, as the encoder takes. The sound decoder
    /// is the one that names the raw codec (the sound's encoder reads raw samples too).
    /// </summary>
    [Theory]
    [InlineData("-vf", "the video stopped decoding")]
    [InlineData("pcm_f32le", "the video stopped decoding")]
    [InlineData("libx264", "The video encoder ended unexpectedly")]
    public async Task A_killed_child_fails_the_export_at_once_and_says_which(string marker, string reason)
    {
        var foreground = MediaFixtures.MovingBoxClip(Folder, "long.mp4", 10, toneOnset: 0);
        var output = Path.Combine(Folder, "made", "killed.mp4");
        using var app = StartApp("--video", foreground, "--size", "720p", "--out", output);
        var (errors, printed) = WaitUntilRecording(app);
        var child = ChildWith(app.Id, marker);
        Assert.True(child is not null, $"no child of the app has \"{marker}\" in its command line");
        RunTool("kill", "-KILL", child.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(2)), "the app did not end");
        app.WaitForExit();

        Assert.True(app.ExitCode == 1, $"{marker}: exit {app.ExitCode}: {errors}");
        Assert.Contains(reason, errors.ToString());
        Assert.DoesNotContain("backdrop export: 100%", errors.ToString());
        Assert.Equal("", await printed);
        Assert.False(File.Exists(output));
        var folder = Path.GetDirectoryName(output)!;
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any(), "working files were left beside --out");
    }

    /// <summary>The process id of a child of <paramref name="parent"/> whose command line has <paramref name="marker"/> as an argument.</summary>
    static int? ChildWith(int parent, string marker)
    {
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var id)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(folder, "stat"));
                var parentId = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                if (parentId == parent && File.ReadAllText(Path.Combine(folder, "cmdline")).Split('\0').Contains(marker)) return id;
            }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>Collects the app's stderr and stdout and waits until its progress shows the recording under way.</summary>
    static (System.Text.StringBuilder Errors, Task<string> Printed) WaitUntilRecording(Process app)
    {
        var errors = new System.Text.StringBuilder();
        var recording = new ManualResetEventSlim();
        app.ErrorDataReceived += (_, line) =>
        {
            lock (errors) errors.AppendLine(line.Data);
            // The first tenth is reported as the frame that crossed it, 11 % or more when frames come in bursts under load.
            if (line.Data?.StartsWith("backdrop export: ", StringComparison.Ordinal) == true && line.Data.Contains("% (", StringComparison.Ordinal)) recording.Set();
        };
        app.BeginErrorReadLine();
        var printed = app.StandardOutput.ReadToEndAsync();
        Assert.True(recording.Wait(TimeSpan.FromMinutes(2)), "the export never got under way: " + errors);
        return (errors, printed);
    }
}

using System.Diagnostics;

/// <summary>
/// The export once more while a second one of the same runs as its own process, started first and recording by the
/// time ours begins, so that the two compete for every core the way two exports on one machine do.
/// </summary>
static class UnderLoad
{
    public static void Run(EditorExport export, Report report, string foreground, string size, string folder)
    {
        var otherOutput = Path.Combine(folder, $"other-{size}.mp4");
        using var other = Tools.StartApp(["--video", foreground, "--chroma", "--size", size, "--out", otherOutput]);
        var exited = long.MaxValue;
        other.EnableRaisingEvents = true;
        other.Exited += (_, _) => Interlocked.Exchange(ref exited, Stopwatch.GetTimestamp());
        var recording = new ManualResetEventSlim();
        other.ErrorDataReceived += (_, line) =>
        {
            if (line.Data?.StartsWith("backdrop export: ", StringComparison.Ordinal) == true) recording.Set();
        };
        other.BeginErrorReadLine();
        var printed = other.StandardOutput.ReadToEndAsync();
        if (!recording.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("The second export did not get under way.");
        var oursStarted = Stopwatch.GetTimestamp();
        var ours = export.Export(size, Path.Combine(folder, $"ours-{size}-loaded.mp4"));
        var oursEnded = Stopwatch.GetTimestamp();
        other.WaitForExit();
        // How long the two ran together: from ours' start to whichever ended first.
        var otherEnded = Math.Min(Interlocked.Read(ref exited), oursEnded);
        var together = Stopwatch.GetElapsedTime(oursStarted, Math.Max(oursStarted, otherEnded)).TotalSeconds;
        report.Loaded(ours, together, other.ExitCode == 0 && printed.Result.Trim() == otherOutput ? otherOutput : null);
    }
}

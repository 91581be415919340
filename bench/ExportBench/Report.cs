/// <summary>Prints one size's export beside the CLI's.</summary>
static class Report
{
    public static void Print(string size, int width, int height, int seconds, ExportRun run, double cliSeconds, string cliPath)
    {
        var preset = Ffmpeg.Preset(width, height);
        Console.WriteLine($"{size}: {width}×{height}, x264 {preset}, 10 Mb/s");
        if (run.Path is null)
        {
            Console.WriteLine("  the export FAILED (see the errors above)");
            return;
        }
        var file = Ffmpeg.Probe(run.Path);
        var expected = 30 * seconds;
        var held = Math.Abs(file.Frames - expected) <= 1 && run.Dropped == 0;
        Console.WriteLine($"  editor   wall {run.WallSeconds,6:0.00} s (recording {run.RecordingSeconds:0.00} s, finishing {run.WallSeconds - run.RecordingSeconds:0.00} s); " +
            $"window frames median {Percentile(run.Frames, f => f.Total, 0.5):0.0} ms, p95 {Percentile(run.Frames, f => f.Total, 0.95):0.0} ms");
        // The camera input renders the composition at the frame size and reads it back once the frame is drawn,
        // which falls between the end of the draw calls and the end of the present.
        Console.WriteLine($"           of which step {Percentile(run.Frames, f => f.Step, 0.5):0.0} ms, draw calls {Percentile(run.Frames, f => f.Draw, 0.5):0.0} ms, " +
            $"recording render, read-back and present {Percentile(run.Frames, f => f.Present, 0.5):0.0} ms (medians)");
        Console.WriteLine($"           camera input dropped {run.Dropped}, recorder committed {run.Committed}; file {file}");
        // Committed counts the frames handed to the encoder; a slot none of them reached repeats its neighbour.
        var fresh = run.Committed;
        Console.WriteLine($"           frames in the file {file.Frames} against {expected} ± 1 with none dropped: {(held ? "met" : "NOT met")}; " +
            $"at most {fresh} of its {expected} slots hold a picture of their own, the rest repeat a neighbour");
        Console.WriteLine($"  ffmpeg   wall {cliSeconds,6:0.00} s ({seconds / cliSeconds:0.0}× real time); file {Ffmpeg.Probe(cliPath)}");
        Console.WriteLine($"  ratio editor / ffmpeg wall time {run.WallSeconds / cliSeconds:0.00} (the editor records in real time, so it cannot go below the length); " +
            $"composited frames a second, editor / ffmpeg {fresh / run.RecordingSeconds:0.0} / {expected / cliSeconds:0.0} = {fresh / run.RecordingSeconds / (expected / cliSeconds):0.00}");
    }

    static double Percentile(List<FrameSplit> frames, Func<FrameSplit, double> piece, double fraction)
    {
        var sorted = frames.Select(piece).Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }
}

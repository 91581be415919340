/// <summary>Prints one frame size's figures.</summary>
sealed class Report(string size, int width, int height, int seconds)
{
    /// <summary>
    /// Frames the foreground has at its 30 fps, so the default 20 s make 600; a file must hold
    /// exactly this many to be "met".
    /// </summary>
    int Expected => 30 * seconds;

    /// <summary>At 1080p three times the ffmpeg CLI's speed and within 1.25× of decoding and encoding alone; at 4K twice the CLI's.</summary>
    (string FfmpegOverOurs, string OursOverLimit) Goals => height > 1440 ? ("2", "") : ("3", " (goal ≤ 1.25)");

    public void Timings(ExportRun ours, Timing ffmpeg, Timing limit)
    {
        Console.WriteLine();
        Console.WriteLine($"{size}: {width}×{height}, x264 {Peers.Preset(width, height)}, 10 Mb/s, AAC 96 kb/s");
        // A null path marks a failed export. Returning here also leaves out the ffmpeg and limit
        // lines, as there is no run of ours to set them against.
        if (ours.Path is null)
        {
            Console.WriteLine("  ours     the export FAILED (see the errors above)");
            return;
        }
        Console.WriteLine($"  ours     {ours.Seconds,6:0.00} s  {seconds / ours.Seconds:0.00}× real time   CPU {ours.CpuSeconds,6:0.0} s   {Tools.Describe(ours.Path)}");
        Console.WriteLine($"  ffmpeg   {ffmpeg.Seconds,6:0.00} s  {seconds / ffmpeg.Seconds:0.00}× real time   CPU {ffmpeg.CpuSeconds,6:0.0} s   (chromakey + overlay + libx264 + AAC)");
        Console.WriteLine($"  limit    {limit.Seconds,6:0.00} s  {seconds / limit.Seconds:0.00}× real time   CPU {limit.CpuSeconds,6:0.0} s   (decode + encode, nothing composited)");
        // Both ratios divide elapsed seconds, so ffmpeg/ours is better when higher and ours/limit
        // when lower: ffmpeg at 12 s against ours at 4 s prints 3.00. The goals are printed beside
        // them as text and not compared.
        var goals = Goals;
        Console.WriteLine($"  ffmpeg/ours {ffmpeg.Seconds / ours.Seconds:0.00} (goal ≥ {goals.FfmpegOverOurs})   ours/limit {ours.Seconds / limit.Seconds:0.00}{goals.OursOverLimit}"
            + $"   CPU ffmpeg/ours {ffmpeg.CpuSeconds / ours.CpuSeconds:0.00}, ours/limit {ours.CpuSeconds / limit.CpuSeconds:0.00}");
    }

    public void Frames(string who, string? path)
    {
        // Timings and Loaded print the failure themselves, so a null path adds nothing here.
        if (path is null) return;
        var numbers = Foreground.Numbers(path);
        // Skip(1) shifts the sequence by one, so numbers[i] is the frame before number. The
        // sequence 0, 1, 1, 3 gives one repeat (1, 1) and one skip (1 to 3).
        var repeats = numbers.Skip(1).Where((number, i) => number == numbers[i]).Count();
        // A gap counts once however wide it is: 3 followed by 7 is one skip.
        var skips = numbers.Skip(1).Where((number, i) => number > numbers[i] + 1).Count();
        // Stays empty when the first frame shows source frame 0, which the verdict below tests
        // through its length. A file without frames reports -1.
        var start = numbers.Length > 0 && numbers[0] == 0 ? "" : $", starts at source frame {(numbers.Length > 0 ? numbers[0] : -1)}";
        var met = numbers.Length == Expected && repeats == 0 && skips == 0 && start.Length == 0 ? "met" : "NOT met";
        Console.WriteLine($"  {who,-8} {numbers.Length} frames of {Expected}, {repeats} repeated, {skips} skipped{start}: {met}");
    }

    /// <summary>
    /// A null other means the second export failed; together is the part of our run, in seconds,
    /// during which both were running.
    /// </summary>
    public void Loaded(ExportRun ours, double together, string? other)
    {
        Console.WriteLine($"  under load, while a second export of the same runs beside it:");
        Console.WriteLine(ours.Path is null ? "  ours     the export FAILED"
            : $"  ours     {ours.Seconds,6:0.00} s  {seconds / ours.Seconds:0.00}× real time (the second export ran beside it for {together:0.0} s of them)");
        Frames("ours", ours.Path);
        if (other is null) Console.WriteLine("  other    the second export FAILED");
        else Frames("other", other);
    }
}

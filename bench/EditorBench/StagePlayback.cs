using System.Diagnostics;
using Backdrop.App;
using Backdrop.Platform.UI;

/// <summary>
/// The editor at work: background clip 0 behind the keyed default video, playing, for the given seconds; then
/// shorter runs with one cost taken away at a time, to show where a frame's time goes. The video is shorter than
/// a run, so play is pressed again each time it ends, as a user would.
/// </summary>
static class StagePlayback
{
    const double BreakdownSeconds = 5;

    public static void Run(EditorLaunch editor, double seconds)
    {
        var parts = editor.Parts;
        var play = parts.Root.Find("play")!.GetComponent<Button>()!;
        parts.Stage.Carousel.Next();
        play.OnClick.Invoke();
        editor.RunUntil(() => parts.Stage.ForegroundPlayer.IsPlaying && parts.Stage.BackgroundPlayer.IsPlaying);
        var tallies = new[] { new VideoTally("foreground (default)", parts.Stage.ForegroundPlayer), new VideoTally("background clip 0", parts.Stage.BackgroundPlayer) };
        var (stats, replays) = Measure(editor, seconds, play, tallies);
        ReportMain(parts, stats, tallies, replays);
        Breakdown(editor, play);
    }

    /// <summary>Runs the seconds; returns the frame times, and the times of the frames in which play was pressed again.</summary>
    static (PlaybackStats Stats, List<double> Replays) Measure(EditorLaunch editor, double seconds, Button? replay, VideoTally[] tallies)
    {
        var stats = new PlaybackStats();
        var replays = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var replaying = replay is not null && !editor.Parts.Stage.ForegroundPlayer.IsPlaying;
            if (replaying) replay!.OnClick.Invoke();
            var frame = editor.Pacer.Frame();
            stats.Add(frame);
            if (replaying) replays.Add(frame.Total);
            foreach (var tally in tallies) tally.Observe();
        }
        stats.Finish(clock.Elapsed.TotalSeconds);
        return (stats, replays);
    }

    static void ReportMain(EditorParts parts, PlaybackStats stats, VideoTally[] tallies, List<double> replays)
    {
        Console.WriteLine($"editor playing the default video ({(parts.Stage.Chroma.IsKeying ? "keyed" : "NOT keyed")}) over background clip 0 " +
            $"(carousel: \"{parts.Stage.Carousel.CurrentName}\"), paced at 60 fps, {stats.Seconds:0} s:");
        Console.WriteLine($"  frame time {stats.Summary}");
        Console.WriteLine($"    of which {stats.Split}");
        Console.WriteLine($"  {stats.Count / stats.Seconds:0.0} frames a second; 60 fps {(stats.P95 <= FramePacer.Budget ? "held" : "NOT held")} at p95; {stats.Collector}");
        foreach (var tally in tallies) Console.WriteLine("  " + tally);
        Console.WriteLine($"  play pressed again {replays.Count}× when the foreground ended; those frames took {string.Join(", ", replays.Select(time => $"{time:0} ms"))}");
    }

    /// <summary>The same editor with the key off, then over a picture, then with nothing playing at all.</summary>
    static void Breakdown(EditorLaunch editor, Button play)
    {
        var parts = editor.Parts;
        Console.WriteLine($"where the frame time goes ({BreakdownSeconds:0} s each, same window):");
        parts.Stage.Chroma.DisableChromaKey();
        Line("playing, key off, over clip 0", Measure(editor, BreakdownSeconds, play, []).Stats);
        parts.Stage.Chroma.EnableChromaKey();
        parts.Stage.Carousel.Previous();
        Line("playing, keyed, over picture 0", Measure(editor, BreakdownSeconds, play, []).Stats);
        // The carousel leaves the clip player running behind a picture, so it is paused here by hand.
        parts.Stage.BackgroundPlayer.Pause();
        play.OnClick.Invoke();
        Line("paused, keyed, over picture 0, clip paused", Measure(editor, BreakdownSeconds, null, []).Stats);
    }

    static void Line(string label, PlaybackStats stats)
    {
        Console.WriteLine($"  {label,-44} {stats.Summary}");
        Console.WriteLine($"  {"",-44} {stats.Split}; {stats.Collector}");
    }
}

/*
 * Plays the foreground on a loop and clicks the two backdrop buttons in turn, timing the frames
 * FramePacer runs after each click. The times pool into one list per button, which gives the
 * printed figures. The dictionary's keys serve both to find the buttons and to label the report.
 */
using Backdrop.Platform.UI;

/// <summary>
/// The editor's frame times while the foreground plays, looping, with Remove background and with the backdrop off,
/// in alternating blocks so both see the same machine.
/// </summary>
static class PreviewTimes
{
    const double BlockSeconds = 2;

    public static void Run(EditorLaunch editor, double seconds)
    {
        var parts = editor.Parts;
        parts.ForegroundPlayer.IsLooping = true;
        if (!parts.ForegroundPlayer.IsPlaying) parts.ClipPlayer.playPickedVideo();
        var times = new Dictionary<string, List<double>> { ["remove background"] = new(), ["backdrop off"] = new() };
        // Counts planned time, not the clock: a pass adds 4 s, so 12 s gives three passes and 0.5
        // s still gives one full pass.
        for (var elapsed = 0.0; elapsed < seconds; elapsed += 2 * BlockSeconds)
            foreach (var (button, list) in times)
            {
                parts.Root.Find(button)!.GetComponent<Button>()!.OnClick.Invoke();
                var frames = (int)(BlockSeconds * 60);
                for (var i = 0; i < frames; i++)
                {
                    var split = editor.Pacer.Frame();
                    // Drops the first 10 of a block's 120 frames, so the work of switching stays
                    // out of the figures.
                    if (i >= 10) list.Add(split.Total);
                }
            }
        foreach (var (button, list) in times)
            Console.WriteLine($"Preview playing, {button}: frame {Stats.Median(list):0.0} ms median, {Stats.Percentile(list, 0.95):0.0} ms p95, {list.Max():0} ms worst, {list.Count} frames");
        var (on, off) = (Stats.Percentile(times["remove background"], 0.95), Stats.Percentile(times["backdrop off"], 0.95));
        Console.WriteLine($"Preview p95 with / without Remove background: {on / off:0.00} (goal ≤ 1.10)");
    }
}

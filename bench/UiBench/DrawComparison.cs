using System.Diagnostics;
using Backdrop.Platform.Host;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;
using static Raylib_cs.Raylib;

/// <summary>
/// Our toolkit, the raylib-only peer (also with shapes drawn from the font atlas) and an empty frame take turns
/// frame by frame in the same window, so all see the same machine load over the same seconds. Vsync is off: each
/// frame is as fast as it can be drawn and shown. The empty frame is the window's fixed cost: clearing,
/// resolving the multisampled buffer, presenting.
/// </summary>
static class DrawComparison
{
    const int WarmUpFrames = 60;

    public static void Run(WindowHost host, Engine engine, RaylibPeer peer, double seconds, string order)
    {
        var submit = 0.0;
        host.Attach(engine, (e, painter) =>
        {
            var started = Stopwatch.GetTimestamp();
            SceneRenderer.Draw(e, painter);
            submit = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        });
        var ours = new FrameTimes("toolkit (step, draw, present)");
        (FrameTimes Times, Action Draw)[] peers =
        [
            (new FrameTimes("raylib only (draw, present)"), peer.Draw),
            (new FrameTimes("raylib only, shapes from font atlas"), peer.DrawSharingTheFontAtlas),
            (new FrameTimes("empty frame (clear, present)"), () => ClearBackground(Raylib_cs.Color.Black)),
        ];
        void Round(bool keep)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame(1 / 60f);
            if (keep) ours.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds, submit);
            foreach (var (times, draw) in peers)
            {
                var (frameTime, peerSubmit) = PeerFrame(draw);
                if (keep) times.Add(frameTime, peerSubmit);
            }
        }
        // The first frames upload textures, build font atlases and compile shaders; they are not what is measured.
        for (var frame = 0; frame < WarmUpFrames; frame++) Round(keep: false);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) Round(keep: true);
        Report(order, seconds, ours, peers.Select(p => p.Times).ToArray());
    }

    static (double Frame, double Submit) PeerFrame(Action draw)
    {
        var started = Stopwatch.GetTimestamp();
        BeginDrawing();
        draw();
        var submit = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        EndDrawing();
        return (Stopwatch.GetElapsedTime(started).TotalMilliseconds, submit);
    }

    static void Report(string order, double seconds, FrameTimes ours, FrameTimes[] peers)
    {
        Console.WriteLine($"200 views {order} (50 sprite views, 50 text labels, 50 buttons with labels, 50 texture views) at 1280×720, {seconds:0.#} s, frames taking turns:");
        Console.WriteLine("  " + ours);
        foreach (var peer in peers) Console.WriteLine("  " + peer);
        Console.WriteLine($"  ratio toolkit / raylib (median frame) {ours.MedianFrame / peers[0].MedianFrame:0.00}; " +
            $"toolkit median uses {ours.MedianFrame / (1000 / 60.0):0%} of a 60 fps frame");
    }
}

using System.Diagnostics;
using Backdrop.Keying;
using Backdrop.Platform.Rendering;

/// <summary>
/// What keying adds to a frame at 1280×720: the same frame drawn into a target through no material and through the
/// key, taking turns, one build of the screen map on the CPU, and all the keyer does on the CPU for a new frame (the
/// frame steadied, the map built, the veil read; with the frame's copy into its texture). Software GL draws when it is made to finish, so each
/// sample is a batch of draws closed by one read-back, less a read-back on its own.
/// </summary>
static class KeyCost
{
    const int DrawsPerSample = 10;

    public static void Report(byte[] frame, int width, int height, Color key)
    {
        using var keyer = new Keyer(new ShaderLibrary(), KeyParameters.Default with { KeyColor = key });
        using var texture = Texture.FromPixels(width, height, frame);
        using var target = new RenderTarget(width, height);
        using var map = new BackdropMap();
        keyer.Follow(texture);
        var (plain, keyed, readBack, mapping, following) = (new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>());
        for (var round = 0; round < 25; round++)
        {
            readBack.Add(Time(() => Graphics.ReadPixels(BenchWindow.Graphics, target)));
            plain.Add(Time(() => DrawMany(texture, target, null)));
            keyed.Add(Time(() => DrawMany(texture, target, keyer.Material)));
            mapping.Add(Time(() => map.Update(frame, width, height, key)));
            following.Add(Time(() =>
            {
                texture.SetPixels(frame);
                keyer.Follow(texture);
            }));
        }
        double back = Median(readBack), plainDraw = (Median(plain) - back) / DrawsPerSample, keyedDraw = (Median(keyed) - back) / DrawsPerSample;
        Console.WriteLine($"keying cost at {width}×{height} (medians of 25): a draw without the key {plainDraw:0.00} ms, with it {keyedDraw:0.00} ms " +
            $"(+{keyedDraw - plainDraw:0.00} ms); the screen map rebuilt on the CPU {Median(mapping):0.00} ms a new frame, " +
            $"all the keyer does for a new frame {Median(following):0.00} ms");
    }

    static void DrawMany(Texture texture, RenderTarget target, Material? material)
    {
        var painter = BenchWindow.Graphics.Painter;
        painter.BeginTarget(target);
        for (var i = 0; i < DrawsPerSample; i++) painter.DrawTexture(texture, new Rect(0, 0, target.Width, target.Height), Rect.Unit, Color.White, material);
        painter.EndTarget();
        Graphics.ReadPixels(BenchWindow.Graphics, target);
    }

    static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}

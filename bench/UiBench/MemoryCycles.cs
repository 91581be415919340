using System.Diagnostics;
using System.Numerics;
using Backdrop.Platform.Host;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

/// <summary>
/// Creates, shows and destroys a 512×512 texture and a 512×512 render target once per frame, through the same
/// views and camera path the app uses. Under Mesa's software GL the GPU copies live in this process, so the
/// resident set shows a leak of either.
/// </summary>
static class MemoryCycles
{
    const int Side = 512;

    public static void Run(WindowHost host, Engine engine, int cycles)
    {
        TextureView textureView = null!, targetView = null!;
        Camera camera = null!;
        engine.LoadScene("cycles", scene =>
        {
            camera = scene.CreateObject("camera").AddComponent(new Camera { BackgroundColor = new Color(0.2f, 0.4f, 0.6f) });
            var root = scene.CreateUiObject("screen");
            root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720) });
            textureView = View(scene, root, 0);
            targetView = View(scene, root, 0.5f);
        });
        host.Attach(engine, SceneRenderer.Draw);
        var pixels = new byte[Side * Side * 4];
        new Random(3).NextBytes(pixels);
        Console.WriteLine($"{cycles} create/destroy cycles of a {Side}×{Side} texture (uploaded, drawn) and a {Side}×{Side} render target (rendered into, drawn):");
        var before = Reading.Take("before");
        Console.WriteLine("  " + before);
        Reading half = before, last = before;
        for (var cycle = 1; cycle <= cycles; cycle++)
        {
            pixels[0] = (byte)cycle;
            using var texture = Texture.FromPixels(Side, Side, pixels);
            using var target = new RenderTarget(Side, Side);
            (textureView.Texture, camera.TargetTexture, targetView.Texture) = (texture, target, target);
            host.RunFrame(1 / 60f);
            if (cycle % (cycles / 2) != 0) continue;
            (half, last) = (last, Reading.Take($"after {cycle}"));
            Console.WriteLine("  " + last);
        }
        // The first cycles grow the allocators' pools once; a leak would keep growing by the cycle's size after that.
        var perCycle = Math.Round((last.RssMegabytes - half.RssMegabytes) * 1000 / (cycles - cycles / 2));
        Console.WriteLine($"  growth: RSS {last.RssMegabytes - before.RssMegabytes:+0.0;-0.0} MB and GC heap {last.HeapMegabytes - before.HeapMegabytes:+0.00;-0.00} MB over the run; " +
            $"RSS {perCycle:+0;-0;0} kB a cycle over the second half, against {2 * Side * Side * 4 / 1000} kB a cycle if nothing were freed");
    }

    static TextureView View(Scene scene, SceneObject root, float left)
    {
        var node = scene.CreateUiObject("view", root);
        var rect = node.GetRectTransform();
        (rect.AnchorMin, rect.AnchorMax) = (new Vector2(left, 0), new Vector2(left + 0.5f, 1));
        return node.AddComponent<TextureView>();
    }

    readonly record struct Reading(string Label, double RssMegabytes, double HeapMegabytes)
    {
        public static Reading Take(string label)
        {
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            using var process = Process.GetCurrentProcess();
            return new Reading(label, process.WorkingSet64 / 1e6, heap / 1e6);
        }

        public override string ToString() => $"{Label,-12} RSS {RssMegabytes,7:0.0} MB   GC heap {HeapMegabytes,6:0.00} MB";
    }
}

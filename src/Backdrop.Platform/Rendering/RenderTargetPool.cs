namespace Backdrop.Platform.Rendering;

/// <summary>Temporary render targets reused by size, so per-frame work does not allocate GPU memory.</summary>
public static class RenderTargetPool
{
    static readonly List<RenderTarget> Free = new();

    public static RenderTarget Get(int width, int height, int depthBits = 0)
    {
        lock (Free)
        {
            var index = Free.FindIndex(t => t.Width == width && t.Height == height && t.DepthBits == depthBits);
            if (index < 0) return new RenderTarget(width, height, depthBits);
            var reused = Free[index];
            Free.RemoveAt(index);
            return reused;
        }
    }

    public static void Release(RenderTarget target)
    {
        if (target.IsDestroyed) return;
        lock (Free)
        {
            if (Free.Contains(target)) return;
            Free.Add(target);
            if (Free.Count > 8)
            {
                Free[0].Destroy();
                Free.RemoveAt(0);
            }
        }
    }
}

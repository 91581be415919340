namespace Backdrop.Platform.Rendering;

/// <summary>
/// Temporary render targets reused by size, so per-frame work does not allocate GPU memory. Each engine keeps its
/// own: a target holds a GPU copy made in that engine's context, and must not turn up in another's.
/// </summary>
public sealed class RenderTargetPool
{
    const int MaxFree = 8;
    readonly List<RenderTarget> _free = new();

    public RenderTarget Get(int width, int height, int depthBits = 0)
    {
        lock (_free)
        {
            var index = _free.FindIndex(t => t.Width == width && t.Height == height && t.DepthBits == depthBits);
            if (index < 0) return new RenderTarget(width, height, depthBits);
            var reused = _free[index];
            _free.RemoveAt(index);
            return reused;
        }
    }

    /// <summary>Destroys the targets waiting for reuse.</summary>
    public void Clear()
    {
        lock (_free)
        {
            foreach (var target in _free) target.Destroy();
            _free.Clear();
        }
    }

    public void Release(RenderTarget target)
    {
        if (target.IsDestroyed) return;
        lock (_free)
        {
            if (_free.Contains(target)) return;
            _free.Add(target);
            if (_free.Count > MaxFree)
            {
                _free[0].Destroy();
                _free.RemoveAt(0);
            }
        }
    }
}

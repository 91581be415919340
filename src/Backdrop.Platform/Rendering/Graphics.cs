namespace Backdrop.Platform.Rendering;

/// <summary>Whole-target operations on a backend (null: headless, on the CPU copies): scaled copies between textures and reading pixels back.</summary>
public static class Graphics
{
    /// <summary>Copies the whole source into the whole target, scaled to fill it, through a material when given.</summary>
    public static void Blit(IGraphicsBackend? backend, Texture source, RenderTarget target, Material? material = null)
    {
        if (source.IsDestroyed || target.IsDestroyed) return;
        if (backend is not null)
        {
            var painter = backend.Painter;
            painter.BeginTarget(target);
            painter.Clear(Color.Clear);
            painter.DrawTexture(source, new Rect(0, 0, target.Width, target.Height), Rect.Unit, Color.White, material);
            painter.EndTarget();
            return;
        }
        ScaleOnCpu(source, target);
    }

    /// <summary>The target's pixels, top row first, RGBA.</summary>
    public static byte[] ReadPixels(IGraphicsBackend? backend, RenderTarget target)
    {
        var pixels = new byte[target.Width * target.Height * 4];
        if (backend is not null && target.GpuIsNewer) backend.ReadPixels(target, pixels);
        else target.GetPixels().CopyTo(pixels);
        return pixels;
    }

    /// <summary>Nearest-neighbour scaling, so headless runs still move pictures where the GPU would.</summary>
    static void ScaleOnCpu(Texture source, RenderTarget target)
    {
        var from = source.GetPixels();
        if (from.IsEmpty) return;
        var to = target.PixelsForWriting();
        var bpp = source.BytesPerPixel;
        for (var y = 0; y < target.Height; y++)
        {
            var sourceRow = y * source.Height / target.Height * source.Width;
            for (var x = 0; x < target.Width; x++)
            {
                var s = (sourceRow + x * source.Width / target.Width) * bpp;
                var d = (y * target.Width + x) * 4;
                to[d] = from[s];
                to[d + 1] = from[s + 1];
                to[d + 2] = from[s + 2];
                to[d + 3] = bpp == 4 ? from[s + 3] : (byte)255;
            }
        }
        target.MarkChanged();
    }
}

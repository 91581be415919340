using Backdrop.Keying;
using Backdrop.Platform.Rendering;

/// <summary>
/// Our keyer with no tuning: the key colour estimated from the first frames, the default controls, the screen map
/// rebuilt from every frame, and the shader drawn offscreen through the platform's render target and read back.
/// </summary>
static class OurKeyer
{
    public static (Composites Composites, BackdropColor? Estimate) Run(List<byte[]> frames, int width, int height)
    {
        var estimate = BackdropEstimate.Of(frames.Take(3), width, height);
        using var keyer = new Keyer(new ShaderLibrary(), KeyParameters.Default with { KeyColor = estimate?.Color ?? KeyParameters.ChromaGreen });
        using var texture = new Texture(width, height);
        using var target = new RenderTarget(width, height);
        var composites = new Composites([], [], []);
        foreach (var frame in frames)
        {
            texture.SetPixels(frame);
            keyer.Follow(texture);
            composites.Grey.Add(Draw(texture, target, keyer.Material, Score.Grey));
            composites.Black.Add(Draw(texture, target, keyer.Material, 0));
            composites.White.Add(Draw(texture, target, keyer.Material, 255));
        }
        return (composites, estimate);
    }

    /// <summary>The frame keyed over a flat grey level, as RGB24.</summary>
    public static byte[] Draw(Texture frame, RenderTarget target, Material? material, byte level)
    {
        var painter = BenchWindow.Graphics.Painter;
        painter.BeginTarget(target);
        painter.Clear(Color.FromBytes(level, level, level));
        painter.DrawTexture(frame, new Rect(0, 0, target.Width, target.Height), Rect.Unit, Color.White, material);
        painter.EndTarget();
        var rgba = Graphics.ReadPixels(BenchWindow.Graphics, target);
        var rgb = new byte[target.Width * target.Height * 3];
        for (var i = 0; i < target.Width * target.Height; i++)
            (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]) = (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]);
        return rgb;
    }
}

using Backdrop.Platform.Rendering;

namespace Backdrop.Matting;

/// <summary>
/// The compute shader "RobustVideoMattingRenderer": kernel 0 writes matte value y × width + x into pixel (x, y) of
/// "Result" (row 0 on top, as the matte's rows run) as an opaque grey, 0 for background and 255 for foreground. The
/// masking shader "Custom/BackgroundRemoval" reads its red channel.
/// </summary>
public static class RobustVideoMattingRenderer
{
    public const string Name = "RobustVideoMattingRenderer";
    public const int GroupSize = 8;

    /// <summary>Makes the shader findable by its name in <paramref name="shaders"/>; the app does this once as it starts.</summary>
    public static void Register(ComputeShaderRegistry shaders) => shaders.Register(Name, new ComputeKernel("Render", GroupSize, GroupSize, 1, Render));

    static void Render(ComputeContext context, int x, int y, int z)
    {
        var result = context.Texture("Result");
        if (x >= result.Width || y >= result.Height) return;
        var value = context.Buffer("Matte").Data[y * result.Width + x];
        var grey = (byte)((value > 0 ? MathF.Min(value, 1) : 0) * 255 + 0.5f);
        var pixel = result.PixelsForWriting().Slice((y * result.Width + x) * 4, 4);
        pixel[0] = pixel[1] = pixel[2] = grey;
        pixel[3] = 255;
    }
}

namespace Backdrop.Platform.Rendering;

/// <summary>The one GPU backend of the process; raylib allows a single window and GL context per process.</summary>
public static class GraphicsBackend
{
    public static IGraphicsBackend? Current { get; set; }
}

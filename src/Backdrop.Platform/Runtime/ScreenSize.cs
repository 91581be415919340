namespace Backdrop.Platform.Runtime;

/// <summary>Size in pixels of the surface the frame is drawn on; the host keeps it current.</summary>
public sealed class ScreenSize
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

using Backdrop.Platform.Rendering;

/// <summary>The bench's one window's graphics, which every offscreen draw of the bench goes through.</summary>
static class BenchWindow
{
    public static IGraphicsBackend Graphics { get; set; } = null!;
}

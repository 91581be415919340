namespace Backdrop.Platform.Rendering;

/// <summary>A texture the GPU draws into; headless, its CPU copy stands in so copies into it still work.</summary>
public sealed class RenderTarget(int width, int height, int depthBits = 0) : Texture(width, height)
{
    public int DepthBits { get; } = depthBits;

    /// <summary>Set by the backend when the GPU content is newer than the CPU copy; a CPU write makes the CPU copy the newer again.</summary>
    public bool GpuIsNewer { get; set; }

    protected override void OnPixelsChanged() => GpuIsNewer = false;

    /// <summary>The CPU version last copied to the GPU, so CPU writes into a target reach the screen once.</summary>
    public int UploadedVersion { get; set; }
}

using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>Brings the user's media into the editor through the gallery and saves screenshots into it.</summary>
public sealed class MediaController : Component
{
    public TextureView image = null!;
    public AspectRatioFitter backgroundImageAspectRatio = null!;
    public VideoClipPlayer videoClipPlayerScript = null!;
    public string videoURL = Path.Combine(AppContext.BaseDirectory, "assets") + "/defaulvideo.mp4";

    public string GetVideoURL() => videoURL;
}

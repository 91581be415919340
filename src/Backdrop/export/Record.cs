using Backdrop.Editor;
using Backdrop.Platform.Media;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Export;

/// <summary>The export: it collects the frame size and the foreground's length, and owns the layout events raised around a recording.</summary>
public sealed class Record : Component
{
    public int videoWidth = 1280;
    public int videoHeight = 720;

    /// <summary>Raised before the video wrapper's insets change; class-wide, whichever recorder raises it.</summary>
    public static readonly ClassEvent maximizingPrep = new();

    /// <summary>Raised after the video wrapper's top and bottom insets have been set to 0.</summary>
    public static readonly ClassEvent maximizingCleanup = new();

    public float videoLength;

    public AudioSource audioSource = null!;
    public VideoClipPlayer videoPlayerScript = null!;
    public Camera recordingCamera = null!;
    public Slider exportProgress = null!;
    public RectTransform videoWrapperTransform = null!;
    public SceneObject sharePanel = null!;

    public void SetResolution(int width, int height)
    {
        videoWidth = width;
        videoHeight = height;
    }

    public void SetVideoLength(float length) => videoLength = length;

    public void PrepareUIElementsForMaximization() => maximizingPrep.Raise();

    public void CleanupUIAfterParentMaximization() => maximizingCleanup.Raise();
}

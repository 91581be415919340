using System.Globalization;
using Backdrop.Document;
using Backdrop.Export;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Frame;

/// <summary>
/// Holds the nine shape presets and the resolution table, keeps the video panel at the chosen shape, and hands
/// the computed frame size to the recorder and the two size labels after every change.
/// </summary>
[ExecutionOrder(-100)]
public sealed class Adjuster : Component
{
    /// <summary>The shape applied at start-up: the preset table's default, "16:9".</summary>
    public static int defaultScale => FramePresets.DefaultShape;

    /// <summary>The size the resolution selectors highlight at start-up: the preset table's default, "1080p".</summary>
    public static int defaultResolution => FramePresets.DefaultSize;

    public required TextLabel widthText { get; init; }
    public required TextLabel heightText { get; init; }
    public required SceneObject adjustPanel { get; init; }
    public required RatioKeeper videoPanelRatio { get; init; }
    public Resolution resolution = new();
    public Scale[] scales = FramePresets.Shapes.Select(_ => new Scale(1, 1, "")).ToArray();
    public Scale currentScale = null!;
    public Record recorderScript = null!;

    protected override void Start()
    {
        SetScales();
        Log.Info("scales length: " + scales.Length);
        recorderScript = SceneObject.GetComponent<Record>()
            ?? throw new InvalidOperationException("Adjuster needs a Record on its own object to hand the frame size to.");
        SetScale(defaultScale);
    }

    public void SetScale(int scaleIndex)
    {
        var scale = scales[scaleIndex];
        videoPanelRatio.AspectRatio = scale.GetAspectRatio();
        currentScale = scale;
        resolution.SetScale(scale);
        PublishFrameSize();
    }

    public void SetResolution(int scaleIndex)
    {
        resolution.SetResolution(scaleIndex);
        PublishFrameSize();
    }

    public void OpenAdjustPanel() => adjustPanel.SetActive(true);
    public void CloseAdjustPanel() => adjustPanel.SetActive(false);

    void SetScales()
    {
        for (var i = 0; i < scales.Length; i++)
        {
            var preset = FramePresets.Shapes[i];
            scales[i].SetScale(preset.Width, preset.Height, preset.Name);
        }
    }

    void PublishFrameSize()
    {
        var (width, height) = (resolution.videoWidth, resolution.videoHeight);
        Log.Info("resolution.videoWidth: " + width);
        Log.Info("resolution.videoHeight: " + height);
        recorderScript.SetResolution(width, height);
        widthText.Text = width.ToString(CultureInfo.InvariantCulture);
        heightText.Text = height.ToString(CultureInfo.InvariantCulture);
    }
}

using Backdrop.Document;

namespace Backdrop.Frame;

/// <summary>The seven resolution presets and the frame size computed from the chosen one and the current shape.</summary>
public sealed class Resolution
{
    readonly string[] names = FramePresets.Sizes.Select(size => size.Name).ToArray();
    readonly int[] baseResolutions = FramePresets.Sizes.Select(size => size.LongSide).ToArray();
    int chosenResIndex = 1;

    public Scale? scale;
    public int videoWidth;
    public int videoHeight;

    public string ChosenName => names[chosenResIndex];
    public IReadOnlyList<string> Names => names;

    public void SetScale(Scale newScale)
    {
        scale = newScale;
        ComputeFrameSize();
    }

    public void SetResolution(int index)
    {
        chosenResIndex = index;
        ComputeFrameSize();
    }

    /// <summary>
    /// The base size goes to the longer side; the other side is base × short term ÷ long term in single
    /// precision, truncated toward zero, so 1.85:1 at 1920 gives 1037 and never rounds up to 1038.
    /// </summary>
    void ComputeFrameSize()
    {
        if (scale is null) return;
        float b = baseResolutions[chosenResIndex];
        if (scale.width > scale.height)
        {
            videoWidth = baseResolutions[chosenResIndex];
            videoHeight = (int)(scale.height * b / scale.width);
        }
        else
        {
            videoHeight = baseResolutions[chosenResIndex];
            videoWidth = (int)(scale.width * b / scale.height);
        }
    }
}

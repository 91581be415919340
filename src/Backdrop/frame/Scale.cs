namespace Backdrop.Frame;

/// <summary>One aspect-ratio preset of the output frame, such as 16:9.</summary>
public sealed class Scale
{
    public float width;
    public float height;
    string nameDisplay;

    public Scale(float w, float h, string name)
    {
        width = w;
        height = h;
        nameDisplay = name;
    }

    public string Name => nameDisplay;

    public void SetScale(float w, float h, string name)
    {
        width = w;
        height = h;
        nameDisplay = name;
    }

    /// <summary>
    /// The ratio handed to the video panel's fitter. The 0.001 keeps the panel a hair wider than the exact ratio;
    /// the frame-size arithmetic uses the raw terms, so this never changes a recording's size.
    /// </summary>
    public float GetAspectRatio() => width / height + 0.001f;
}

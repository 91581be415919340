namespace Backdrop.Platform.UI;

/// <summary>How an aspect-ratio fitter sizes its rectangle.</summary>
public enum AspectMode
{
    None,
    /// <summary>Keeps the width and sets the height from it.</summary>
    WidthControlsHeight,
    /// <summary>Keeps the height and sets the width from it.</summary>
    HeightControlsWidth,
    /// <summary>The largest rectangle of the ratio inside the parent: bars at the sides or above and below.</summary>
    FitInParent,
    /// <summary>The smallest rectangle of the ratio that covers the parent; the overflow is cut by the parent's clip, if any.</summary>
    EnvelopeParent,
}

namespace Backdrop.Platform.UI;

/// <summary>How a ratio keeper sizes its rectangle against its own size or its parent.</summary>
public enum RatioMode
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

namespace Backdrop.Platform.UI;

/// <summary>How a sprite view shows a fill amount below 1: a part growing from the left, or from the bottom.</summary>
public enum FillMethod { Horizontal, Vertical }

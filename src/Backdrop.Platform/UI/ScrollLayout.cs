namespace Backdrop.Platform.UI;

/// <summary>How a scroll view places the children of its content: left as they are, one under another, or in rows of cells.</summary>
public enum ScrollLayout { None, VerticalList, Grid }

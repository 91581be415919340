using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.UI;

/// <summary>Where a canvas is drawn: straight over the screen, or in front of a camera that sees it.</summary>
public enum CanvasRenderMode { ScreenOverlay, Camera }

namespace Backdrop.Layers;

/// <summary>How the video layer's base size meets the frame: wholly inside it, or covering it with the rest cut off.</summary>
public enum LayerFit { Fit, Fill }

namespace Backdrop.Matting;

/// <summary>How the foreground's own backdrop goes: keyed out by its colour, removed by the matting network, or kept.</summary>
public enum BackdropMode { ChromaKey, RemoveBackground, Off }

namespace Backdrop.Document;

/// <summary>How good the exported file is, against how large: each step is a video bit rate per pixel of the frame (see <see cref="ExportQualities"/>).</summary>
public enum ExportQuality { Standard, High, Best }

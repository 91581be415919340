namespace Backdrop.Platform.Desktop.Share;

/// <summary>One file of a share request: its absolute path and, when the caller knows it, its MIME type.</summary>
public sealed record ShareFile(string Path, string? Mime);

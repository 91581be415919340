namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>One item shown in the media browser: a subfolder to enter or a file to pick.</summary>
public sealed record MediaBrowserEntry(string Path, string Name, bool IsFolder, MediaKind Kind, long Size);

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>What a media browser is opened for: its title, the files it offers, the folder it starts in and the user's folders for its shortcuts.</summary>
public sealed record MediaBrowserRequest(string Title, GalleryMediaTypes MediaTypes, string? Mime, string StartFolder, GalleryFolders Folders);

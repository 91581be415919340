namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// What a media browser is opened for: its title, the files it offers, the folder it starts in and the user's folders
/// for its shortcuts; with <paramref name="SaveName"/>, it asks where to save a new file of that name instead.
/// </summary>
public sealed record MediaBrowserRequest(string Title, GalleryMediaTypes MediaTypes, string? Mime, string StartFolder, GalleryFolders Folders, string? SaveName = null);

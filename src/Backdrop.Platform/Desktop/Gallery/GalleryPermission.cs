namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>Whether the gallery may read the user's media folders (picks) or write into its album (saves).</summary>
public enum GalleryPermission
{
    /// <summary>A pick found no readable folder and shows nothing, with no callback; a save could not write its album and calls back with failure.</summary>
    Denied,
    Granted,
}

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>The kinds of media a mixed pick offers, as flags: image 1, video 2, both 3.</summary>
[Flags]
public enum GalleryMediaTypes
{
    None = 0,
    Image = 1,
    Video = 2,
}

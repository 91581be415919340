namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>What a file holds, told from its first bytes: a picture, a video, or anything else.</summary>
public enum MediaKind
{
    Other,
    Image,
    Video,
}

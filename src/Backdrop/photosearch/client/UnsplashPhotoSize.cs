namespace Backdrop.PhotoSearch.Client;

/// <summary>Which of a photo's five picture addresses to download.</summary>
public enum UnsplashPhotoSize
{
    Raw = 0,
    Full = 1,
    Regular = 2,
    Small = 3,
    Thumb = 4,
}

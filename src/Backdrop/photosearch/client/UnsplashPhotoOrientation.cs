namespace Backdrop.PhotoSearch.Client;

/// <summary>Orientation filter of a request; any value but <see cref="Any"/> is sent by its name in lower case.</summary>
public enum UnsplashPhotoOrientation
{
    Any = 0,
    Landscape = 1,
    Portrait = 2,
    Squarish = 3,
}

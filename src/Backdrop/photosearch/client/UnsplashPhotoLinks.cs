namespace Backdrop.PhotoSearch.Client;

/// <summary>Addresses related to one photo.</summary>
public sealed class UnsplashPhotoLinks
{
    public string? self;
    public string? html;
    public string? download;

    /// <summary>The service's address to tell it a photo was used; asked with the key, it answers the picture's address.</summary>
    public string? download_location;
}

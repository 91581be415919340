namespace Backdrop.PhotoSearch.Client;

/// <summary>Addresses related to one photo.</summary>
public sealed class UnsplashPhotoLinks
{
    public string? self;
    public string? html;
    public string? download;
}

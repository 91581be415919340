namespace Backdrop.PhotoSearch.Client;

/// <summary>One page of search results.</summary>
public sealed class UnsplashMultiplePhotosRequestResult : UnsplashRequestResult
{
    public long total;
    public long total_pages;
    public List<UnsplashPhoto> results = new();
}

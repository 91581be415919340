namespace Backdrop.PhotoSearch.Client;

/// <summary>Addresses related to a user; <c>html</c> is the page a clickable attribution opens.</summary>
public sealed class UnsplashUserLinks
{
    public string? self;
    public string? html;
    public string? photos;
    public string? likes;
}

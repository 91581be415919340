namespace Backdrop.PhotoSearch.Client;

/// <summary>One photo of the service, as its JSON names it.</summary>
public sealed class UnsplashPhoto
{
    public string? id;
    public string? created_at;
    public int width;
    public int height;
    public string? color;
    public long likes;
    public bool liked_by_user;
    public string? description;
    public UnsplashUser user = new();
    public UnsplashPhotoUrls urls = new();
    public UnsplashPhotoLinks links = new();
}

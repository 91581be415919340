/*
 * Plain data record for one collection, whose nested cover photo and user start empty rather than
 * null.
 */
namespace Backdrop.PhotoSearch.Client;

/// <summary>A user's collection of photos.</summary>
public sealed class UnsplashUserCollection
{
    public long id;
    public string? title;
    public string? published_at;
    public string? updated_at;
    public bool curated;
    public UnsplashPhoto cover_photo = new();
    public UnsplashUser user = new();
}

namespace Backdrop.PhotoSearch.Client;

/// <summary>A photographer; the name goes into a photo's attribution and the page behind it is the user's own.</summary>
public sealed class UnsplashUser
{
    public string? id;
    public string? username;
    public string? name;
    public string? first_name;
    public string? last_name;
    public string? instagram_username;
    public string? twitter_username;
    public string? portfolio_url;
    public UnsplashUserProfileImageUrls profile_image = new();
    public UnsplashUserLinks links = new();
}

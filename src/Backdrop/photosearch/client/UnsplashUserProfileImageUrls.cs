namespace Backdrop.PhotoSearch.Client;

/// <summary>Addresses of a user's portrait.</summary>
public sealed class UnsplashUserProfileImageUrls
{
    public string? small;
    public string? medium;
    public string? large;
}

using Backdrop.PhotoSearch.Screens;

namespace Backdrop.PhotoSearch.Client;

/// <summary>One random photo, optionally featured only and filtered by query, user, collections and orientation.</summary>
public sealed class UnsplashRandomPhotosRequest(UnsplashExplorer driver) : UnsplashRequest(driver)
{
    /// <summary>Note the order: <paramref name="user"/> comes before <paramref name="collections"/>.</summary>
    public Task<UnsplashPhoto> GetRandomPhotoAsync(bool only_featured, string? query, string? user, string? collections, UnsplashPhotoOrientation orientation)
    {
        var featured = "&featured=" + (only_featured ? "1" : "0");
        var queryPart = string.IsNullOrWhiteSpace(query) ? "" : "&query=" + Encode(query);
        var userPart = string.IsNullOrWhiteSpace(user) ? "" : "&username=" + Encode(user);
        var address = _driver.ApiHost + "/photos/random?" + featured + queryPart + userPart + CollectionsPart(collections) + OrientationPart(orientation);
        return ReadAnswerAsync(address, UnsplashJson.Read<UnsplashPhoto>);
    }
}

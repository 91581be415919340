namespace Backdrop.PhotoSearch.Client;

/// <summary>Addresses of one picture in five sizes.</summary>
public sealed class UnsplashPhotoUrls
{
    public string? raw;
    public string? full;
    public string? regular;
    public string? small;
    public string? thumb;

    /// <summary>The address for <paramref name="size"/>; null for a value that names no size.</summary>
    public string? GetUrlForSize(UnsplashPhotoSize size) => size switch
    {
        UnsplashPhotoSize.Raw => raw,
        UnsplashPhotoSize.Full => full,
        UnsplashPhotoSize.Regular => regular,
        UnsplashPhotoSize.Small => small,
        UnsplashPhotoSize.Thumb => thumb,
        _ => null,
    };
}

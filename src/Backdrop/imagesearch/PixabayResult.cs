namespace Backdrop.ImageSearch;

/// <summary>One photo found by the Pixabay search; only the large picture's address is used.</summary>
public sealed class PixabayResult
{
    public string? previewURL;
    public int previewWidth;
    public int previewHeight;
    public string? webformatURL;
    public int webformatWidth;
    public int webformatHeight;
    public string? largeImageURL;
    public int imageWidth;
    public int imageHeight;
}

namespace Backdrop.ImageSearch;

/// <summary>One answer of the Pixabay search: the photos found, in the service's order.</summary>
public sealed class PixabayResults
{
    public List<PixabayResult>? hits;
}

using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.ImageSearch;

/// <summary>
/// The line under the picture: that a search is under way, whose picture is shown, and when it is not the newest
/// keyword's. "Use as background" works only for the newest keyword's picture, so a failure never passes off an
/// older picture as the answer.
/// </summary>
public sealed class ImageSearchStatus : Component
{
    public required PixabayImageSearchExample search { get; init; }
    public required TextLabel Line { get; init; }
    public required Button UseAsBackground { get; init; }

    protected override void LateUpdate()
    {
        Line.Text = Describe(search);
        UseAsBackground.Interactable = !search.IsSearching && search.ShownKeyword is not null && search.ShownKeyword == search.LatestKeyword;
    }

    public static string Describe(PixabayImageSearchExample search) => (search.IsSearching, search.ShownKeyword, search.LatestKeyword) switch
    {
        (true, _, var latest) => $"Searching Pixabay for “{latest}”…",
        (false, null, _) => "",
        (false, var shown, var latest) when shown == latest => $"Picture for “{shown}” from Pixabay",
        (false, var shown, var latest) => $"Still the picture for “{shown}”: the search for “{latest}” found none",
    };
}

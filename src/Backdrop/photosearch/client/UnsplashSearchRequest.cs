/*
 * Builds the search address and hands it to the inherited ReadAnswerAsync, which fetches the body
 * and runs ReadPage on it on the main thread.
 */
using System.Globalization;
using Backdrop.PhotoSearch.Screens;

namespace Backdrop.PhotoSearch.Client;

/// <summary>A page of search results for a query.</summary>
public sealed class UnsplashSearchRequest(UnsplashExplorer driver) : UnsplashRequest(driver)
{
    public Task<UnsplashMultiplePhotosRequestResult> GetSearchResultsAsync(string? query, string? collections, int page, int per_page, UnsplashPhotoOrientation orientation)
    {
        // The query is escaped, so "a&b" goes out as a%26b; blank collections and the Any
        // orientation add nothing to the address.
        var address = _driver.ApiHost + "/search/photos" + string.Format(CultureInfo.InvariantCulture, "?page={0}&per_page={1}&query={2}{3}{4}",
            page, per_page, Encode(query), CollectionsPart(collections), OrientationPart(orientation));
        return ReadAnswerAsync(address, ReadPage);
    }

    /// <summary>
    /// An exception thrown here faults the caller's task, because ReadAnswerAsync catches what its
    /// reader raises.
    /// </summary>
    static UnsplashMultiplePhotosRequestResult ReadPage(string body)
    {
        var page = UnsplashJson.Read<UnsplashMultiplePhotosRequestResult>(body);
        if (page.HasErrors)
            throw new UnsplashAPIException(string.Format(CultureInfo.InvariantCulture, "{0} error(-s): {1}", page.errors.Count, string.Join("; ", page.errors)));
        return page;
    }
}

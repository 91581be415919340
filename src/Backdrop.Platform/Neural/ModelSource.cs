namespace Backdrop.Platform.Neural;

/// <summary>
/// Where the model hub finds the model of a tag: a file path or an http(s) address, with the size and SHA-256 of
/// the published file when they are known, checked after a download and before every use.
/// </summary>
public sealed record ModelSource(string Tag, string Location, long? Size = null, string? Sha256 = null)
{
    /// <summary>Whether the hub's access key goes with the request; only to an address the user configured.</summary>
    public bool SendAccessKey { get; init; }

    public bool IsDownload => Uri.TryCreate(Location, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>The address without its query, for messages: a query may carry a token.</summary>
    public string Shown => IsDownload ? new Uri(Location).GetLeftPart(UriPartial.Path) : Location;
}

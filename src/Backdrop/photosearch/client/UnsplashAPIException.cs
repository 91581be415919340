namespace Backdrop.PhotoSearch.Client;

/// <summary>Raised when a search answer arrived but lists errors.</summary>
public sealed class UnsplashAPIException(string message) : Exception(message);

namespace Backdrop.PhotoSearch.Client;

/// <summary>Raised when the request failed at the network level or with an HTTP error status, or a picture download failed.</summary>
public sealed class UnsplashRequestException(string message) : Exception(message);

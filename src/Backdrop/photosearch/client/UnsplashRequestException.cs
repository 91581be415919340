using Backdrop.Platform.Net;

namespace Backdrop.PhotoSearch.Client;

/// <summary>
/// Raised when the request failed at the network level or with an HTTP error status, or a picture download failed.
/// <see cref="Trouble"/> says what the failure means to the user; the message keeps the client's details for the log.
/// </summary>
public sealed class UnsplashRequestException(string message, ServiceTrouble trouble = ServiceTrouble.Fault) : Exception(message)
{
    public ServiceTrouble Trouble { get; } = trouble;
}

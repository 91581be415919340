namespace Backdrop.Platform.Net;

/// <summary>How an HTTP request ended, or that it has not ended yet.</summary>
public enum HttpResult
{
    InProgress,
    Success,

    /// <summary>No complete answer arrived: refused or dropped connection, unknown host, a bad address, an abort.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status, 400 or above.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be used: a picture that does not decode, a body too large to hold.</summary>
    DataProcessingError,
}

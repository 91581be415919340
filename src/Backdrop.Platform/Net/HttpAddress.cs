namespace Backdrop.Platform.Net;

/// <summary>Checks on addresses before a secret (an access key) is put into a request for them.</summary>
public static class HttpAddress
{
    /// <summary>True for https, and for plain http to this machine, where nobody on the network can read it.</summary>
    public static bool MayCarrySecret(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address)
        && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));
}

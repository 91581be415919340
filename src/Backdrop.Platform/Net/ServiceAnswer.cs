using System.Globalization;
using System.Text;

namespace Backdrop.Platform.Net;

/// <summary>Reads a finished request the way both photo services document their refusals.</summary>
public static class ServiceAnswer
{
    /// <summary>
    /// A 403 is the rate limit when its body says so ("Rate Limit Exceeded"), whether or not the allowance headers
    /// came with it: caches and proxies drop headers but pass bodies on.
    /// </summary>
    public static ServiceTrouble TroubleOf(HttpRequest request) => request.Result switch
    {
        HttpResult.Success => ServiceTrouble.None,
        HttpResult.DataProcessingError => ServiceTrouble.Unreadable,
        HttpResult.ProtocolError => TroubleOf(request.ResponseCode, request.Bytes),
        _ => ServiceTrouble.NoAnswer,
    };

    public static ServiceTrouble TroubleOf(int status, byte[] body) => status switch
    {
        429 => ServiceTrouble.RateLimited,
        403 when SaysRateLimit(body) => ServiceTrouble.RateLimited,
        401 or 403 => ServiceTrouble.KeyRefused,
        _ => ServiceTrouble.Fault,
    };

    /// <summary>Seconds until the allowance returns, from "X-RateLimit-Reset" or "Retry-After"; null when neither says.</summary>
    public static int? SecondsUntilReset(HttpRequest request)
    {
        foreach (var name in new[] { "X-RateLimit-Reset", "Retry-After" })
            if (request.GetResponseHeader(name) is { } value && int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
                return seconds;
        return null;
    }

    static bool SaysRateLimit(byte[] body) =>
        Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, 4096)).Contains("rate limit", StringComparison.OrdinalIgnoreCase);
}

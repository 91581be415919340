using System.Globalization;
using System.Text.Json;
using Backdrop.Platform.Net;

namespace Backdrop.PhotoSearch.Client;

/// <summary>
/// A failure of a photo service in words a user can act on. The client's own description (status lines, the JSON
/// reader's text) belongs in the log; the screens show these instead.
/// </summary>
public static class ServiceWords
{
    public static ServiceTrouble TroubleOf(Exception error) => error switch
    {
        UnauthorizedAccessException => ServiceTrouble.NoKey,
        UnsplashRequestLimitExceededException => ServiceTrouble.RateLimited,
        UnsplashRequestException request => request.Trouble,
        JsonException => ServiceTrouble.Unreadable,
        _ => ServiceTrouble.Fault,
    };

    /// <summary>What Unsplash's failure <paramref name="error"/> means.</summary>
    public static string Say(Exception error) => Say(TroubleOf(error), "Unsplash");

    /// <param name="secondsUntilReset">When the service says when its allowance returns.</param>
    public static string Say(ServiceTrouble trouble, string service, int? secondsUntilReset = null) => trouble switch
    {
        ServiceTrouble.NoKey => $"No {service} key is set — add one in Settings.",
        ServiceTrouble.RateLimited => $"{service}'s allowance for the hour is used up — try again {When(secondsUntilReset)}.",
        ServiceTrouble.KeyRefused => $"{service}: the access key was refused — check it in Settings.",
        ServiceTrouble.Unreadable => $"{service}: the service sent an answer that could not be read.",
        ServiceTrouble.NoAnswer => $"{service}: no answer — check the connection and try again.",
        _ => $"{service} could not do it just now — try again in a while.",
    };

    static string When(int? seconds) => seconds is { } wait
        ? string.Format(CultureInfo.InvariantCulture, "in {0} s", wait)
        : "later";
}

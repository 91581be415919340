namespace Backdrop.Platform.Net;

/// <summary>What went wrong with a web service's answer, in the terms a user can act on.</summary>
public enum ServiceTrouble
{
    None,

    /// <summary>No key is configured, so nothing was sent.</summary>
    NoKey,

    /// <summary>Nothing usable arrived: no connection, a dropped one, silence or a trickle past the time-outs.</summary>
    NoAnswer,

    /// <summary>The allowance for the hour is spent; asking again before it returns only wastes requests.</summary>
    RateLimited,

    /// <summary>The service does not accept the key.</summary>
    KeyRefused,

    /// <summary>An answer arrived that is not what the service documents: HTML, broken JSON, too large.</summary>
    Unreadable,

    /// <summary>Any other refusal or fault on the service's side: a 500, a redirect loop.</summary>
    Fault,
}

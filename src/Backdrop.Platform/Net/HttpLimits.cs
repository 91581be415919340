namespace Backdrop.Platform.Net;

/// <summary>
/// How long a request may wait and how much it may take in. A server that sends nothing for
/// <see cref="Silence"/>, or trickles so slowly that the answer is not complete within <see cref="Whole"/>, ends the
/// request as unanswered; a body beyond <see cref="MaxBytes"/> is refused, whether announced or only sent.
/// </summary>
public sealed record HttpLimits(TimeSpan Silence, TimeSpan Whole, long MaxBytes)
{
    /// <summary>A service's answer in text: a few kilobytes of JSON, so a minute and 16 MB are generous.</summary>
    public static HttpLimits Answer { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(60), 16L * 1024 * 1024);

    /// <summary>A picture download: large photos on a slow line take minutes.</summary>
    public static HttpLimits Picture { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromMinutes(5), HttpRequest.MaxBodyBytes);
}

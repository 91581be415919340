namespace Backdrop.PhotoSearch.Client;

/// <summary>The service's hourly request allowance as its last answer reported it.</summary>
public sealed class UnsplashAPIRequestLimitsInfo(int remaining, int total)
{
    public int Remaining { get; } = remaining;
    public int Total { get; } = total;

    public override string ToString() => $"{Remaining} of {Total} requests left this hour";
}

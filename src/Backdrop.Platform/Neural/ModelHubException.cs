namespace Backdrop.Platform.Neural;

/// <summary>A model that the hub could not fetch: unknown tag, missing file, failed or wrong download.</summary>
public sealed class ModelHubException : Exception
{
    public ModelHubException(string message) : base(message) { }

    public ModelHubException(string message, Exception inner) : base(message, inner) { }
}

namespace Backdrop.PhotoSearch.Client;

/// <summary>Base of the answers read as a whole; the service may list errors inside an otherwise successful one.</summary>
public class UnsplashRequestResult
{
    public List<string> errors = new();

    public bool HasErrors => errors is { Count: > 0 };
}

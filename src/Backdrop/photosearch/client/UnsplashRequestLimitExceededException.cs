namespace Backdrop.PhotoSearch.Client;

/// <summary>Raised when the service refused a request because the hourly allowance is used up.</summary>
public sealed class UnsplashRequestLimitExceededException(string message) : Exception(message);

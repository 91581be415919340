namespace Backdrop.PhotoSearch.Client;

/// <summary>Raised when code asks for the photo service's entry point and the scene has none.</summary>
public sealed class UnsplashExplorerScriptNotFoundException(string message) : Exception(message);

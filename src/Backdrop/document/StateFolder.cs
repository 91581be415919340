namespace Backdrop.Document;

/// <summary>Where the app keeps what is the user's but not a document they chose to save: $XDG_STATE_HOME/backdrop, else ~/.local/state/backdrop.</summary>
public static class StateFolder
{
    public static string Default => Resolve(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>An XDG variable that is empty or relative is to be ignored, as the XDG base directory rules say.</summary>
    public static string Resolve(string? stateHome, string home) =>
        Path.Combine(!string.IsNullOrEmpty(stateHome) && Path.IsPathRooted(stateHome) ? stateHome : Path.Combine(home, ".local", "state"), "backdrop");
}

namespace Backdrop.App;

/// <summary>
/// What the foreground's player and the export tell the user: shown on the message line, and first heard by whoever
/// listens, so a command-line export can give the editor's own words as its reason.
/// </summary>
public sealed class ExportMessages(Action<string> show)
{
    public event Action<string>? Heard;

    public void Tell(string message)
    {
        Heard?.Invoke(message);
        show(message);
    }
}

using Backdrop.Platform.Runtime;

namespace Backdrop.Document;

/// <summary>Ticks the app's autosave from whatever screen is on show; the shell adds one to every screen.</summary>
public sealed class AutosaveTimer : Component
{
    public required Autosave Autosave { get; init; }

    protected override void Update()
    {
        if (Autosave.Tick() is { } problem) Log.Warning("Autosave: " + problem);
    }
}

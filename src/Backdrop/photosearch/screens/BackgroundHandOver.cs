using System.Collections;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>"Use as background" for a photo of the service, the same on every screen that shows one.</summary>
public static class BackgroundHandOver
{
    /// <summary>How long the hand-over waits for the service to hear of the use before it hands the picture over anyway.</summary>
    public const float WaitSeconds = 3;

    /// <summary>
    /// Tells the service of the use first and waits for its answer (a while at most): leaving the screen would abort
    /// the request. A failure to tell it is logged and does not keep the picture from the editor. The picture is
    /// taken only at the end, so one replaced meanwhile is not handed over.
    /// </summary>
    public static IEnumerator Routine(UnsplashExplorer explorer, UnsplashPhoto photo, Func<Texture?> take, Action<Texture> use)
    {
        var told = explorer.TrackDownloadAsync(photo);
        told.LogExceptions(explorer.Log);
        var giveUpAt = explorer.Time.TimeSinceStart + WaitSeconds;
        yield return new WaitUntil(() => told.IsCompleted || explorer.Time.TimeSinceStart >= giveUpAt);
        if (take() is { } picture) use(picture);
    }
}

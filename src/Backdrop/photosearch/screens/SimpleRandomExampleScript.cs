using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>Fetches one random featured photo when it starts and shows it in one texture view, at its shape.</summary>
public sealed class SimpleRandomExampleScript : Component
{
    public TextureView rawImage = null!;

    protected override void Start()
    {
        UnsplashExplorer.Main.GetRandomPhotoAsync(true, null, null, null, UnsplashPhotoOrientation.Any).ContinueWith(random =>
        {
            if (random.IsCanceled) return;
            if (random.IsFaulted) Log.Error($"Failed to get random photo: {random.Exception!.InnerException}");
            else LoadPhoto(random.Result);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void LoadPhoto(UnsplashPhoto photo)
    {
        new UnsplashDownloader().DownloadPhotoAsync(photo, null, UnsplashPhotoSize.Regular).ContinueWith(download =>
        {
            if (download.IsCanceled) Log.Info("Photo download canceled");
            else if (download.IsFaulted) Log.Error($"Failed to download photo: {download.Exception!.InnerException}");
            else if (IsDestroyed) download.Result.Destroy();
            else Show(download.Result);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void Show(Texture texture)
    {
        rawImage.Texture = texture;
        if (rawImage.GetComponent<RatioKeeper>() is { } fitter) fitter.AspectRatio = (float)texture.Width / texture.Height;
    }

    /// <summary>The one picture shown belongs to this screen and goes with it.</summary>
    protected override void OnDestroy() => rawImage?.Texture?.Destroy();
}

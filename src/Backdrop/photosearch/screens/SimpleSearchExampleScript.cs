using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.PhotoSearch.Screens;

/// <summary>Runs one fixed search when it starts and fills a container with the results' thumbnails, one template copy each.</summary>
public sealed class SimpleSearchExampleScript : Component
{
    public Transform resultsContainer = null!;
    public SceneObject photoTemplate = null!;

    protected override void Start()
    {
        UnsplashExplorer.Main.SearchPhotosAsync("watermelon", null, 1, 9, UnsplashPhotoOrientation.Landscape).ContinueWith(search =>
        {
            if (search.IsCanceled) Log.Info("query canceled");
            else if (search.IsFaulted) Log.Error($"Failed to load search results: {search.Exception!.InnerException}");
            else DisplayResults(search.Result.results);
        }, Engine.MainThreadScheduler).LogExceptions(Log);
    }

    void DisplayResults(List<UnsplashPhoto> photos)
    {
        ClearContainer(resultsContainer);
        foreach (var photo in photos)
        {
            var cell = ContainerCopies.InstantiateIntoContainer<Transform>(photoTemplate, resultsContainer).SceneObject;
            new UnsplashDownloader().DownloadPhotoAsync(photo, null, UnsplashPhotoSize.Thumb)
                .ContinueWith(download => Fill(cell, download), Engine.MainThreadScheduler).LogExceptions(Log);
        }
    }

    /// <summary>A cell cleared away while its picture was on its way is left alone, and the picture freed.</summary>
    void Fill(SceneObject cell, Task<Texture> download)
    {
        if (download.IsCanceled) Log.Info("Photo download canceled");
        else if (download.IsFaulted) Log.Error($"Failed to download photo: {download.Exception!.InnerException}");
        else if (cell.IsDestroyed) download.Result.Destroy();
        else
        {
            var texture = download.Result;
            if (cell.GetComponentInChildren<TextureView>() is { } view) view.Texture = texture;
            if (cell.GetComponentInChildren<RatioKeeper>() is { } fitter) fitter.AspectRatio = (float)texture.Width / texture.Height;
        }
    }

    void ClearContainer(Transform container)
    {
        foreach (var view in container.SceneObject.GetComponentsInChildren<TextureView>()) view.Texture?.Destroy();
        foreach (var child in container.SceneObject.Children.ToArray()) child.Destroy();
    }
}

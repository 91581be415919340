using System.Collections;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.PhotoSearch.Client;

/// <summary>
/// Fetches one photo's picture in a chosen size as a texture, reporting progress once per frame. Downloads carry no
/// key and take no part in the hourly allowance. One download at a time; the texture belongs to whoever takes it.
/// </summary>
/// <param name="routineRunner">The entry point of the scene the picture is for, which runs the download.</param>
public sealed class UnsplashDownloader(UnsplashExplorer routineRunner)
{
    const float MostBeforeTheEnd = 0.99f;

    readonly UnsplashExplorer _routineRunner = routineRunner ?? throw new ArgumentNullException(nameof(routineRunner));
    TaskCompletionSource<Texture> _completionSource = new();

    IProgress<float>? _progressReporter;
    RoutineHandle? _downloadRoutine;
    HttpRequest? _transfer;

    public Task<Texture> DownloadPhotoAsync(UnsplashPhoto photo, IProgress<float>? progressReporter, UnsplashPhotoSize size)
    {
        if (_downloadRoutine is not null) throw new InvalidOperationException("Download is already in progress");
        _progressReporter = progressReporter;
        _completionSource = new TaskCompletionSource<Texture>(TaskCreationOptions.RunContinuationsAsynchronously);
        var routine = _routineRunner.StartRoutine(DownloadRoutine(photo.urls.GetUrlForSize(size) ?? ""));
        if (!routine.IsFinished)
        {
            _downloadRoutine = routine;
            _routineRunner.TrackRunning(CancelDownload);
        }
        return _completionSource.Task;
    }

    /// <summary>Stops a running download: the transfer is abandoned and the task ends cancelled.</summary>
    public void CancelDownload()
    {
        if (_downloadRoutine is null) return;
        _routineRunner.StopRoutine(_downloadRoutine);
        _downloadRoutine = null;
        _routineRunner.ForgetRunning(CancelDownload);
        _transfer?.Abort();
        _completionSource.TrySetCanceled();
    }

    IEnumerator DownloadRoutine(string address)
    {
        _transfer = HttpRequest.GetTexture(address, _routineRunner.Engine.Services);
        _transfer.Send();
        while (!_transfer.IsDone)
        {
            // The transfer can end between the loop's check and this read, when its progress reads 1: the one
            // report of 1 is the one after the loop.
            _progressReporter?.Report(MathF.Min(_transfer.DownloadProgress, MostBeforeTheEnd));
            yield return null;
        }
        _progressReporter?.Report(1);
        if (_transfer.Texture is { } texture) _completionSource.TrySetResult(texture);
        else _completionSource.TrySetException(new UnsplashRequestException(_transfer.Error ?? "", ServiceAnswer.TroubleOf(_transfer)));
        _downloadRoutine = null;
        _routineRunner.ForgetRunning(CancelDownload);
    }
}

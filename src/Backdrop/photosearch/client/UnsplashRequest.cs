using System.Collections;
using System.Globalization;
using Backdrop.Platform.Net;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Runtime;

namespace Backdrop.PhotoSearch.Client;

/// <summary>
/// One authenticated GET against the photo service, run as a routine on the entry point: it reads the hourly
/// allowance from the answer's headers, warns when it runs low, reports it, and turns every failure into one of the
/// client's error kinds. Each request object serves one call.
/// </summary>
public class UnsplashRequest(UnsplashExplorer driver)
{
    public const int WARNING_API_LIMIT_THRESHOLD = 40;

    protected readonly UnsplashExplorer _driver = driver;
    TaskCompletionSource<string> _completionSource = new();
    RoutineHandle? _requestRoutine;
    HttpRequest? _transfer;

    /// <summary>The body of the answer to <paramref name="url"/>; the task ends on the main thread.</summary>
    public Task<string> GetResponseStringAsync(string url)
    {
        if (_requestRoutine is not null) throw new InvalidOperationException("Request is already in progress");
        _completionSource = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var routine = _driver.StartRoutine(RequestRoutine(url));
        if (!routine.IsFinished)
        {
            _requestRoutine = routine;
            _driver.TrackRunning(CancelRequest);
        }
        return _completionSource.Task;
    }

    /// <summary>Stops a running request: the transfer is abandoned and the task ends cancelled.</summary>
    public void CancelRequest()
    {
        if (_requestRoutine is null) return;
        _driver.StopRoutine(_requestRoutine);
        _requestRoutine = null;
        _driver.ForgetRunning(CancelRequest);
        _transfer?.Abort();
        _completionSource.TrySetCanceled();
    }

    IEnumerator RequestRoutine(string url)
    {
        _transfer = HttpRequest.Get(url, _driver.AnswerLimits);
        if (!Authorize(_transfer, url)) yield break;
        yield return _transfer.Send();

        var (remaining, total) = ReadLimits(_transfer.ResponseHeaders);
        Settle(_transfer, remaining, total);
        if (remaining != -1 && total != -1) Report(new UnsplashAPIRequestLimitsInfo(remaining, total));
        _requestRoutine = null;
        _driver.ForgetRunning(CancelRequest);
    }

    /// <summary>
    /// Adds the access key, or fails the task with the reason it cannot: no key, or an address that would carry it
    /// in clear to another machine. The task fails instead of the routine, so it never stays pending.
    /// </summary>
    bool Authorize(HttpRequest transfer, string url)
    {
        try
        {
            var key = _driver.AccessKey;
            if (!HttpAddress.MayCarrySecret(url)) throw new UnsplashRequestException("The Unsplash host must be an https address, or an http address on this machine.");
            transfer.SetRequestHeader("Authorization", "Client-ID " + key);
            return true;
        }
        catch (Exception fault) when (fault is UnauthorizedAccessException or UnsplashRequestException)
        {
            _completionSource.TrySetException(fault);
            return false;
        }
    }

    /// <summary>
    /// The allowance from the headers, -1 for what could not be read. The service has been seen to send values out
    /// of range, so a negative count reads as 0 and the remaining count never exceeds the limit.
    /// </summary>
    (int Remaining, int Total) ReadLimits(IReadOnlyDictionary<string, string>? headers)
    {
        int remaining = -1, total = -1;
        try
        {
            remaining = GetLimitRemainingForThisHour(headers);
            total = GetTotalLimitForCurrentHour(headers);
        }
        catch (Exception fault) when (fault is ArgumentNullException or FormatException) { }
        if (remaining != -1 && total != -1) remaining = Math.Min(remaining, total);
        return (remaining, total);
    }

    void Settle(HttpRequest transfer, int remaining, int total)
    {
        switch (transfer.Result)
        {
            case HttpResult.Success:
                _completionSource.TrySetResult(transfer.Text);
                if (remaining != -1 && remaining <= WARNING_API_LIMIT_THRESHOLD)
                    _driver.Log.Warning(string.Format(CultureInfo.InvariantCulture, "Unsplash: remaining requests for this hour: {0}", remaining));
                break;
            case HttpResult.ProtocolError when remaining == 0:
                _completionSource.TrySetException(new UnsplashRequestLimitExceededException(
                    string.Format(CultureInfo.InvariantCulture, "Limit of {0} requests exceeded for current hour.", total)));
                break;
            case HttpResult.ProtocolError:
                _completionSource.TrySetException(new UnsplashRequestException(transfer.Error ?? "", ServiceAnswer.TroubleOf(transfer)));
                break;
            default:
                _completionSource.TrySetException(new UnsplashRequestException("Network error: " + transfer.Error, ServiceAnswer.TroubleOf(transfer)));
                break;
        }
    }

    /// <summary>A listener that throws must not take the entry point down with it: its error is logged instead.</summary>
    void Report(UnsplashAPIRequestLimitsInfo limits)
    {
        try { _driver.OnAPIRequestLimitsReport(limits); }
        catch (Exception fault) { _driver.Log.Error("A listener of the Unsplash request limits failed: " + fault); }
    }

    static int GetLimitRemainingForThisHour(IReadOnlyDictionary<string, string>? headers) => LimitHeader(headers, "X-Ratelimit-Remaining");

    static int GetTotalLimitForCurrentHour(IReadOnlyDictionary<string, string>? headers) => LimitHeader(headers, "X-Ratelimit-Limit");

    /// <summary>An answer served again from a cache carries the limits of an earlier answer, so they are not used.</summary>
    static bool DidReturnSameResultForThisAPIKey(IReadOnlyDictionary<string, string>? headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        if (HeaderOf(headers, "Age") is not { } age) return false;
        return ReadInteger(age) is { } seconds ? seconds > 0 : throw new FormatException("The Age header does not hold a whole number.");
    }

    static int LimitHeader(IReadOnlyDictionary<string, string>? headers, string name)
    {
        if (DidReturnSameResultForThisAPIKey(headers) || HeaderOf(headers!, name) is not { } value) return -1;
        return ReadInteger(value) is { } count ? Math.Max(count, 0) : -1;
    }

    static string? HeaderOf(IReadOnlyDictionary<string, string> headers, string name) =>
        headers.TryGetValue(name, out var exact) ? exact
            : headers.FirstOrDefault(header => string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    static int? ReadInteger(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    /// <summary>A caller's value as a query value: "&amp;", "=", "#" and spaces stay part of it.</summary>
    protected static string Encode(string? value) => Uri.EscapeDataString(value ?? "");

    protected static string OrientationPart(UnsplashPhotoOrientation orientation) => orientation switch
    {
        UnsplashPhotoOrientation.Any => "",
        UnsplashPhotoOrientation.Landscape or UnsplashPhotoOrientation.Portrait or UnsplashPhotoOrientation.Squarish =>
            "&orientation=" + orientation.ToString().ToLowerInvariant(),
        _ => throw new ArgumentOutOfRangeException(nameof(orientation), orientation, "Not an orientation the service knows."),
    };

    protected static string CollectionsPart(string? collections) =>
        string.IsNullOrWhiteSpace(collections) ? "" : "&collections=" + Encode(collections);

    /// <summary>Reads the body into <paramref name="target"/> on the main thread once the text task ends, passing failure and cancellation on.</summary>
    protected Task<T> ReadAnswerAsync<T>(string url, Func<string, T> read)
    {
        var target = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        GetResponseStringAsync(url).ContinueWith(text =>
        {
            if (text.IsCanceled) target.TrySetCanceled();
            else if (text.IsFaulted) target.TrySetException(text.Exception!.InnerExceptions);
            else
            {
                try { target.TrySetResult(read(text.Result)); }
                catch (Exception fault) { target.TrySetException(fault); }
            }
        }, CancellationToken.None, TaskContinuationOptions.None, _driver.Engine.MainThreadScheduler);
        return target.Task;
    }
}

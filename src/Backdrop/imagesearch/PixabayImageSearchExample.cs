using System.Collections;
using System.Text.Json;
using Backdrop.PhotoSearch.Client;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.ImageSearch;

/// <summary>
/// Searches the Pixabay photo service for the keyword in <see cref="SearchInput"/> and shows the first hit's large
/// picture in the texture view on its own object. Answers and pictures are kept for a day in <see cref="Cache"/>.
/// The key travels in the address, so only a request's error text is ever logged, never the address.
/// The newest search decides: an earlier one that ends later is dropped, and a failure leaves the earlier
/// keyword's picture marked as such (<see cref="ShownKeyword"/> against <see cref="LatestKeyword"/>).
/// </summary>
public sealed class PixabayImageSearchExample : Component
{
    public const int MaxKeywordLength = 100;
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public required TextInputField SearchInput { get; init; }
    public string pixabay_apikey = "";

    /// <summary>Scheme and host of the service, from the settings.</summary>
    public string ApiHost = "https://pixabay.com";

    public PixabayCache Cache = new(PixabayCache.DefaultFolder);

    /// <summary>How long an answer may take and how large it may be.</summary>
    public HttpLimits AnswerLimits = HttpLimits.Answer;

    /// <summary>Called each time a picture is shown; the screen names the source there, as the service asks.</summary>
    public Action? PictureShown { get; init; }

    /// <summary>Tells the user why a search showed nothing; the screen's message line.</summary>
    public Action<string>? TellUser { get; init; }

    int _searches;

    /// <summary>The keyword whose picture is shown; null before the first.</summary>
    public string? ShownKeyword { get; private set; }

    /// <summary>The keyword of the newest search, whether it is under way, done or failed.</summary>
    public string? LatestKeyword { get; private set; }

    /// <summary>Whether the newest search is still on its way.</summary>
    public bool IsSearching { get; private set; }

    public void DoSearch()
    {
        var keyword = SearchInput.Text;
        if (keyword == "") return;
        if (string.IsNullOrWhiteSpace(pixabay_apikey)) Refuse(ServiceWords.Say(ServiceTrouble.NoKey, "Pixabay"));
        else if (keyword.Length > MaxKeywordLength) Refuse($"Pixabay takes keywords of at most {MaxKeywordLength} characters.");
        else if (!HttpAddress.MayCarrySecret(ApiHost)) Refuse("The Pixabay host must be an https address, or an http address on this machine.");
        else
        {
            _searches++;
            LatestKeyword = keyword;
            IsSearching = true;
            StartRoutine(getSearch(keyword));
        }
    }

    public IEnumerator getSearch(string q)
    {
        var search = _searches;
        var host = ApiHost.TrimEnd('/');
        var body = Cache.Answer(host, q);
        if (body is null)
        {
            var request = HttpRequest.Get($"{host}/api/?key={Uri.EscapeDataString(pixabay_apikey)}&q={Uri.EscapeDataString(q)}&image_type=photo&per_page=3&safesearch=true", AnswerLimits);
            yield return request.Send();
            if (search != _searches) yield break;
            if (request.Result != HttpResult.Success)
            {
                Fail(request.Error ?? "", ServiceWords.Say(TroubleOf(request), "Pixabay", ServiceAnswer.SecondsUntilReset(request)));
                yield break;
            }
            body = request.Text;
        }
        if (Read(body) is not { } results) yield break;
        Cache.KeepAnswer(host, q, body);
        if (results.hits is not [var first, ..])
        {
            Fail($"Pixabay found no picture for \"{q}\".", $"No picture found for \"{q}\".");
            yield break;
        }
        Log.Info(results.hits.ToString()!);
        yield return getTexture(first.largeImageURL ?? "");
    }

    /// <summary>A picture of a search that a newer one has overtaken is freed, never shown.</summary>
    public IEnumerator getTexture(string image_url)
    {
        var search = _searches;
        if (Cache.Picture(image_url) is { } kept)
        {
            var services = Engine.Services;
            var loading = Task.Run(() => services.LoadPicture(kept));
            yield return loading;
            if (loading.Result is { } picture)
            {
                ShowIfLatest(search, picture);
                yield break;
            }
        }
        var request = HttpRequest.GetTexture(image_url, Engine.Services);
        yield return request.Send();
        if (request.Texture is not { } texture)
        {
            if (search == _searches) Fail(request.Error ?? "", "The picture could not be loaded: " + ServiceWords.Say(TroubleOf(request), "Pixabay"));
            yield break;
        }
        Cache.KeepPicture(image_url, request.Bytes);
        ShowIfLatest(search, texture);
    }

    void ShowIfLatest(int search, Texture picture)
    {
        if (search != _searches || IsDestroyed)
        {
            picture.Destroy();
            return;
        }
        IsSearching = false;
        ShownKeyword = LatestKeyword;
        Show(picture);
    }

    /// <summary>Pixabay answers a key it does not know with a 400 that names the key.</summary>
    static ServiceTrouble TroubleOf(HttpRequest request) =>
        request is { Result: HttpResult.ProtocolError, ResponseCode: 400 } && request.Text.Contains("key", StringComparison.OrdinalIgnoreCase)
            ? ServiceTrouble.KeyRefused
            : ServiceAnswer.TroubleOf(request);

    /// <summary>The answer's record, or null after logging why it is none: an answer that is not JSON makes no image request.</summary>
    PixabayResults? Read(string body)
    {
        try
        {
            return JsonSerializer.Deserialize<PixabayResults>(body, Json) ?? throw new JsonException("The answer is empty.");
        }
        catch (JsonException fault)
        {
            Fail("The Pixabay answer could not be read: " + fault.Message, ServiceWords.Say(ServiceTrouble.Unreadable, "Pixabay"));
            return null;
        }
    }

    /// <summary>The view owns what it shows: the picture it replaces is freed.</summary>
    void Show(Texture picture)
    {
        if (GetComponent<TextureView>() is not { } view)
        {
            picture.Destroy();
            return;
        }
        var shown = view.Texture;
        view.Texture = picture;
        if (shown is not null && shown != picture) shown.Destroy();
        if (GetComponent<RatioKeeper>() is { } ratio) ratio.AspectRatio = (float)picture.Width / picture.Height;
        PictureShown?.Invoke();
    }

    void Fail(string logLine, string forUser)
    {
        IsSearching = false;
        Log.Info(logLine);
        TellUser?.Invoke(forUser);
    }

    void Refuse(string reason) => Fail(reason, reason);

    protected override void OnDestroy() => GetComponent<TextureView>()?.Texture?.Destroy();
}

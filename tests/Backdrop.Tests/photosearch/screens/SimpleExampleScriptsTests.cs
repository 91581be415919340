/*
 * Runs the fixed search script and the random photo script against two local servers, one standing
 * in for the API and one for the pictures. A test sets Answer, builds the scene objects a script
 * needs, and then steps the rig until a texture or a logged error turns up. After that it checks
 * the scene, the requests the servers recorded and the log. Answer has to be set before the
 * stepping starts, because its default replies with status 500.
 */
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Net;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.PhotoSearch.Screens;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// other entry point tests in this collection.
/// </summary>
[Collection(PhotoEntryPointCollection.Name)]
public sealed class SimpleExampleScriptsTests : IDisposable
{
    readonly PictureServer _pictures = new();
    readonly LoopbackServer _api;
    readonly PhotoRig _rig;

    public SimpleExampleScriptsTests()
    {
        // The lambda reads Answer anew for every request, so a test can set it after the server
        // has started. Passing the delegate itself would fix the reply at its default.
        _api = new LoopbackServer(request => Answer(request));
        _rig = new PhotoRig(_api.BaseAddress);
    }

    /// <summary>What the service answers; a test sets it.</summary>
    Func<LoopbackRequest, LoopbackResponse> Answer { get; set; } = _ => LoopbackResponse.Text("unset", 500);

    public void Dispose()
    {
        _rig.Dispose();
        _api.Dispose();
        _pictures.Dispose();
    }

    static LoopbackResponse Page(params UnsplashPhoto[] photos) =>
        LoopbackResponse.Json(UnsplashJson.Write(new UnsplashMultiplePhotosRequestResult { total = photos.Length, total_pages = 1, results = photos.ToList() }));

    (SimpleSearchExampleScript Script, SceneObject Container) NewSearch()
    {
        var scene = _rig.Engine.Scene;
        var template = scene.CreateObject("template");
        scene.CreateUiObject("picture", template).AddComponent<TextureView>();
        template.Find("picture")!.AddComponent<RatioKeeper>();
        var container = scene.CreateUiObject("results");
        // This child is there before the script runs, so its presence later tells whether the
        // container was cleared.
        scene.CreateObject("left over", container);
        var script = scene.CreateObject("simple search").AddComponent(new SimpleSearchExampleScript { resultsContainer = container.Transform, photoTemplate = template });
        return (script, container);
    }

    static TextureView[] Views(SceneObject container) => container.Children.Select(cell => cell.GetComponentInChildren<TextureView>()!).ToArray();

    [Fact]
    public void The_fixed_search_makes_one_cell_per_result_at_once_in_order_and_each_picture_fills_its_cell_when_it_arrives()
    {
        // Holds back the answer for picture b until Release is called, which lets the test see a
        // and c arrive while b is still pending.
        _pictures.Held["b"] = new TaskCompletionSource();
        Answer = _ => Page(_pictures.Photo("a", width: 40, height: 20), _pictures.Photo("b"), _pictures.Photo("c", width: 1080, height: 1620));
        var (_, container) = NewSearch();

        // Waiting for the old child to go as well as for three cells keeps the count from being
        // met by a mix of old and new children.
        _rig.StepUntil(() => container.Children.Count == 3 && container.Children.All(cell => cell.Name != "left over"));
        Assert.All(Views(container), view => Assert.Null(view.Texture));
        _rig.StepUntil(() => _pictures.Requests.Count == 3 && Views(container)[2].Texture is not null);

        Assert.Equal("/search/photos?page=1&per_page=9&query=watermelon&orientation=landscape", Assert.Single(_api.Requests).Target);
        // A missing texture is counted as width 0, so the held picture b shows as the 0 between 40
        // and 1080. This proves that a late picture keeps its own cell and does not shift the
        // others.
        Assert.Equal([40, 0, 1080], Views(container).Select(view => view.Texture?.Width ?? 0));
        Assert.Equal(2 / 3f, container.Children[2].GetComponentInChildren<RatioKeeper>()!.AspectRatio, 4);
        Assert.All(_pictures.Requests, request => Assert.Contains("_thumb-", request.Path));
        _pictures.Release("b");
        _rig.StepUntil(() => Views(container)[1].Texture is not null);
    }

    [Theory]
    [InlineData("search fails", "Error: Failed to load search results: Backdrop.PhotoSearch.Client.UnsplashRequestException: HTTP/1.1 503 Service Unavailable")]
    [InlineData("picture fails", "Error: Failed to download photo: Backdrop.PhotoSearch.Client.UnsplashRequestException: HTTP/1.1 404 Not Found")]
    public void Failures_only_reach_the_log_and_a_failed_search_leaves_the_container_as_it_was(string failure, string line)
    {
        var photo = _pictures.Photo("a");
        // The search itself still succeeds in the second case; the failure comes from the
        // thumbnail address, which answers 404.
        photo.urls.thumb = _pictures.Missing;
        Answer = _ => failure == "search fails" ? LoopbackResponse.Text("down", 503) : Page(photo);
        var (_, container) = NewSearch();

        _rig.StepUntil(() => _rig.Errors().Length > 0);

        Assert.StartsWith(line, Assert.Single(_rig.Errors()));
        // A failed search keeps the old child. A failed picture comes after the search has
        // replaced the children, so one cell remains, bearing the template's name.
        Assert.Equal(failure == "search fails" ? "left over" : "template", container.Children.Single().Name);
    }

    [Fact]
    public void The_random_photo_is_a_featured_one_shown_at_its_regular_size_and_shape()
    {
        Answer = _ => LoopbackResponse.Json(UnsplashJson.Write(_pictures.Photo("tall", width: 1080, height: 1620)));
        var view = _rig.Engine.Scene.CreateUiObject("random").AddComponent<TextureView>();
        var fitter = view.SceneObject.AddComponent<RatioKeeper>();
        view.SceneObject.AddComponent(new SimpleRandomExampleScript { rawImage = view });

        _rig.StepUntil(() => view.Texture is not null);

        Assert.Equal("/photos/random?&featured=1", Assert.Single(_api.Requests).Target);
        Assert.StartsWith("/tall_regular-", Assert.Single(_pictures.Requests).Path);
        // The picture is 1080 by 1620, so width over height is 0.6667, compared to four decimals.
        Assert.Equal(2 / 3f, fitter.AspectRatio, 4);
    }

    [Fact]
    public void A_failed_random_photo_is_logged_and_leaves_the_view_empty()
    {
        Answer = _ => LoopbackResponse.Json("{\"errors\":[\"x\"]}", 500);
        var view = _rig.Engine.Scene.CreateUiObject("random").AddComponent<TextureView>();
        view.SceneObject.AddComponent(new SimpleRandomExampleScript { rawImage = view });

        _rig.StepUntil(() => _rig.Errors().Length > 0);

        Assert.StartsWith("Error: Failed to get random photo: Backdrop.PhotoSearch.Client.UnsplashRequestException: HTTP/1.1 500", Assert.Single(_rig.Errors()));
        Assert.Null(view.Texture);
    }
}

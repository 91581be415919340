/*
 * Runs keyword searches, and in one test plain HTTP requests, against an image search service that
 * the test itself holds. The constructor points the rig's search at that service; each test then
 * starts its work, steps the rig until it is finished, and only afterwards reads the view, the
 * logged lines and the service's record of image requests.
 */
using Backdrop.ImageSearch.Service;
using Backdrop.Platform.Net;

namespace Backdrop.Tests.ImageSearch.Service;

/// <summary>The keyword search against the local image search, which answers the way the real service is known to.</summary>
public sealed class LocalImageSearchServiceTests : IDisposable
{
    readonly LocalImageSearchService _service = new();
    readonly ImageSearchRig _rig = new();

    public LocalImageSearchServiceTests()
    {
        _rig.Search.ApiHost = _service.ApiHost;
        _rig.Search.pixabay_apikey = LocalImageSearchService.DemoKey;
    }

    public void Dispose()
    {
        // The rig goes first because its search still points at the service's host.
        _rig.Dispose();
        _service.Dispose();
    }

    [Fact]
    public void A_keyword_finds_a_built_in_picture_which_comes_from_the_second_host()
    {
        _rig.SearchFor("sunset");
        _rig.StepUntilIdle();

        Assert.Equal((1920, 1080), (_rig.View.Texture!.Width, _rig.View.Texture.Height));
        Assert.Single(_service.ImageRequests);
        Assert.Empty(_rig.Told);
    }

    [Theory]
    [InlineData("wrong", "sunset", "HTTP/1.1 400 Bad Request")]
    [InlineData(LocalImageSearchService.DemoKey, "zebra", "Pixabay found no picture for \"zebra\".")]
    public void A_wrong_key_and_a_keyword_without_pictures_show_nothing_and_log_one_line(string key, string keyword, string line)
    {
        // Replaces the key the constructor set, so the first row fails on its key and the second
        // on its keyword alone.
        _rig.Search.pixabay_apikey = key;

        _rig.SearchFor(keyword);
        _rig.StepUntilIdle();

        // Compares the whole list, so a second logged line fails the test as surely as a wrong
        // one.
        Assert.Equal([line], _rig.Lines);
        Assert.Empty(_service.ImageRequests);
    }

    [Fact]
    public void Past_a_hundred_requests_a_minute_the_service_answers_429_and_every_answer_carries_the_limit_headers()
    {
        // One request more than the limit, each with its own keyword, so exactly one has to be
        // refused. The asserts look it up by status and do not depend on which one it is.
        var requests = Enumerable.Range(0, LocalImageSearchService.RequestsPerMinute + 1)
            .Select(i => HttpRequest.Get($"{_service.ApiHost}/api/?key=demo&q=sky{i}&per_page=3")).ToList();
        foreach (var request in requests) request.Send();
        _rig.StepUntil(() => requests.All(request => request.IsDone));

        Assert.Equal(LocalImageSearchService.RequestsPerMinute, requests.Count(request => request.ResponseCode == 200));
        Assert.Equal(429, requests.Single(request => request.ResponseCode != 200).ResponseCode);
        Assert.All(requests, request => Assert.NotNull(request.GetResponseHeader("x-ratelimit-reset")));
        Assert.Equal("0", requests.Single(request => request.ResponseCode == 429).GetResponseHeader("X-RateLimit-Remaining"));
    }
}

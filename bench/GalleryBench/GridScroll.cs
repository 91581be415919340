using System.Numerics;
using Backdrop.PhotoSearch.Screens;
using Backdrop.PhotoSearch.Service;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;

/// <summary>
/// The local photo service's "backdrop" photos paged in by scrolling to the bottom until the grid holds 90, then
/// the grid scrolled by the wheel a notch a frame, up and down between the top and just above the paging threshold
/// (so no fourth page loads), in turns of a second scrolling and a second standing still.
/// </summary>
static class GridScroll
{
    const int Photos = 3 * GalleryExampleScript.PageSize;
    const int TurnFrames = 60;
    static readonly Vector2 OverTheGrid = new(640, 330);

    public static void Run(Engine engine, FramePacer pacer, double seconds)
    {
        Console.WriteLine();
        Console.WriteLine($"-- scrolling a grid of {Photos} photos from the local photo service, {seconds:0} s in turns of scrolling and standing still");
        using var service = new LocalPhotoService(limit: 1000);
        var window = GalleryWindow.Open(engine, pacer, service.ApiHost, LocalPhotoService.DemoKey);
        var scroll = window.Gallery._scrollRect;
        window.Search("backdrop", () => window.Gallery.Results.Count == GalleryExampleScript.PageSize);
        window.FramesUntil(() =>
        {
            if (window.Gallery.Results.Count < Photos && !window.Gallery._pageLoadingIndicator.ActiveSelf) scroll.NormalizedPosition = 0;
            return window.Gallery.Results.Count == Photos;
        });
        window.FramesUntil(() => window.Cells().All(cell => cell.HasPicture));
        scroll.NormalizedPosition = 1;

        var scrolling = new List<FrameSplit>();
        var still = new List<FrameSplit>();
        var down = true;
        var sweeps = 0;
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            var turning = frame / TurnFrames % 2 == 0;
            if (turning && down && scroll.NormalizedPosition < 0.1f) (down, sweeps) = (false, sweeps + 1);
            else if (turning && !down && scroll.NormalizedPosition > 0.999f) (down, sweeps) = (true, sweeps + 1);
            engine.Input.Feed(new InputSnapshot { MousePosition = OverTheGrid, ScrollDelta = turning ? new Vector2(0, down ? -1 : 1) : Vector2.Zero });
            (turning ? scrolling : still).Add(pacer.Frame());
        }
        var scrolled = new FrameStats("scrolling", scrolling);
        var standing = new FrameStats("standing still", still);
        Console.WriteLine("   " + scrolled);
        Console.WriteLine("   " + standing);
        Console.WriteLine($"   ratio scrolling / standing still (medians): {scrolled.Median / standing.Median:0.00}; " +
            $"{sweeps} turns at the ends; photos {window.Gallery.Results.Count} in {window.Cells().Length} cells at the end, pages asked {service.ApiRequests.Count}");
    }
}

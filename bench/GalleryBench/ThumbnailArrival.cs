using System.Diagnostics;
using System.Reflection;
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Net;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

/// <summary>
/// A page of thirty photos whose thumbnails the picture host holds half sent until all thirty, and thirty bare
/// downloads of the same picture beside them, are open. Then all sixty are released at once. A watcher thread notes
/// when each transfer completes, the cells' own and the bare ones; the frame loop notes the frame in which each cell
/// shows its picture.
/// </summary>
static class ThumbnailArrival
{
    const int Count = GalleryExampleScript.PageSize;

    public static void Run(Engine engine, FramePacer pacer)
    {
        Console.WriteLine();
        Console.WriteLine($"-- the thumbnails of a page of {Count} (400×267 PNG), released together beside as many bare downloads of the same picture");
        var picture = Thumbnail(engine.Services);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var pictures = new LoopbackServer(_ => new LoopbackResponse
        {
            Body = picture, Headers = { new("Content-Type", "image/png") }, Hold = release.Task, HoldAfterBodyBytes = picture.Length / 2,
        });
        using var api = new LoopbackServer(_ => LoopbackResponse.Json(Page(pictures.BaseAddress)));
        var window = GalleryWindow.Open(engine, pacer, api.BaseAddress, "bench");

        // The grid keeps cells only for the rows in view, so a page of thirty photos makes a screenful of cells.
        window.Search("bench", () => window.Cells().Length > 0);
        var cellsFrame = engine.Clock.FrameCount;
        window.FramesUntil(() => pictures.Requests.Count == window.Cells().Length);
        var shown = window.Cells().Length;
        Console.WriteLine($"   {pictures.Requests.Count} thumbnail requests for the {shown} cells in view of a page of {Count}, all asked by " +
            $"{engine.Clock.FrameCount - cellsFrame} frame(s) after the frame that made the cells");

        var peers = Enumerable.Range(0, shown).Select(i => HttpRequest.GetTexture($"{pictures.BaseAddress}/peer/{i}.png", engine.Services)).ToArray();
        foreach (var peer in peers) peer.Send();
        window.FramesUntil(() => pictures.Requests.Count == 2 * shown);

        var clock = Stopwatch.StartNew();
        var cells = window.Cells();
        var transfers = cells.Select(TransferOf).ToArray();
        var cellDone = Enumerable.Repeat(double.NaN, shown).ToArray();
        var peerDone = Enumerable.Repeat(double.NaN, shown).ToArray();
        var watcher = new Thread(() => Watch([.. transfers, .. peers], cellDone, peerDone, clock)) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
        var shownIn = Enumerable.Repeat(-1, shown).ToArray();
        var frames = new List<(double Start, double End)>();
        watcher.Start();
        var released = clock.Elapsed.TotalMilliseconds;
        release.SetResult();
        while (shownIn.Any(frame => frame < 0) || watcher.IsAlive)
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("The thumbnails did not arrive in time.");
            var split = pacer.Frame();
            var end = clock.Elapsed.TotalMilliseconds;
            frames.Add((end - split.Total, end));
            for (var i = 0; i < shown; i++)
                if (shownIn[i] < 0 && cells[i].HasPicture) shownIn[i] = frames.Count - 1;
        }
        Report(frames, cellDone, peerDone, shownIn, released);
        foreach (var peer in peers) peer.Texture?.Destroy();
    }

    /// <summary>
    /// The cell's own transfer, read from its downloader: the moment it completes is what "within a frame of its
    /// completion" counts from, and only the bench needs to see it.
    /// </summary>
    static HttpRequest TransferOf(PhotoCellScript cell)
    {
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        var downloader = typeof(PhotoCellScript).GetField("_downloader", Private)!.GetValue(cell)!;
        return (HttpRequest)typeof(UnsplashDownloader).GetField("_transfer", Private)!.GetValue(downloader)!;
    }

    /// <summary>Notes the moment each transfer completes, the cells' first and the bare downloads' after them.</summary>
    static void Watch(HttpRequest[] transfers, double[] cellDone, double[] peerDone, Stopwatch clock)
    {
        while (cellDone.Any(double.IsNaN) || peerDone.Any(double.IsNaN))
        {
            for (var i = 0; i < transfers.Length; i++)
            {
                var (done, slot) = i < cellDone.Length ? (cellDone, i) : (peerDone, i - cellDone.Length);
                if (double.IsNaN(done[slot]) && transfers[i].IsDone) done[slot] = clock.Elapsed.TotalMilliseconds;
            }
            Thread.SpinWait(100);
        }
    }

    /// <summary>
    /// For each cell, how many frames began between its transfer's completion and the end of the frame that showed
    /// its picture: 1 means the first frame to begin after the transfer completed showed it.
    /// </summary>
    static void Report(List<(double Start, double End)> frames, double[] cellDone, double[] peerDone, int[] shownIn, double released)
    {
        var lags = shownIn.Select((frame, i) => frames.Take(frame + 1).Count(f => f.Start >= cellDone[i])).ToArray();
        var shownAt = shownIn.Select(frame => frames[frame].End - released).ToArray();
        var cellAt = cellDone.Select(at => at - released).ToArray();
        var peerAt = peerDone.Select(at => at - released).ToArray();
        Console.WriteLine("   frames from a cell's transfer completing to its picture in the cell: " +
            string.Join(", ", lags.GroupBy(lag => lag).OrderBy(group => group.Key).Select(group => $"{group.Key}: {group.Count()} cells")));
        Console.WriteLine($"   release to the cells' transfers done:  median {FrameStats.Percentile(cellAt, 0.5),6:0.0} ms, last {cellAt.Max(),6:0.0} ms");
        Console.WriteLine($"   release to the pictures in the cells:  median {FrameStats.Percentile(shownAt, 0.5),6:0.0} ms, last {shownAt.Max(),6:0.0} ms");
        Console.WriteLine($"   release to the bare downloads done:    median {FrameStats.Percentile(peerAt, 0.5),6:0.0} ms, last {peerAt.Max(),6:0.0} ms");
        Console.WriteLine($"   ratio last picture shown / last bare download done: {shownAt.Max() / peerAt.Max():0.00}; " +
            $"frames meanwhile: median {FrameStats.Percentile(frames.Select(f => f.End - f.Start), 0.5):0.00} ms, {frames.Count} frames");
    }

    static string Page(string picturesHost)
    {
        var photos = Enumerable.Range(0, Count).Select(i => new UnsplashPhoto
        {
            id = $"bench-{i}",
            user = new UnsplashUser { name = "Bench Photographer" },
            urls = new UnsplashPhotoUrls { small = $"{picturesHost}/cell/{i}.png", regular = $"{picturesHost}/cell/{i}.png" },
        }).ToList();
        return UnsplashJson.Write(new UnsplashMultiplePhotosRequestResult { total = Count, total_pages = 1, results = photos });
    }

    /// <summary>A thumbnail the size of the service's small pictures: a gradient with grain, so it compresses like a photo would not quite.</summary>
    static byte[] Thumbnail(EngineServices services)
    {
        const int width = 400, height = 267;
        var grain = new Random(7);
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < width * height; i++)
        {
            var (x, y) = (i % width, i / width);
            pixels[3 * i] = (byte)(x * 255 / width ^ grain.Next(24));
            pixels[3 * i + 1] = (byte)(y * 255 / height ^ grain.Next(24));
            pixels[3 * i + 2] = (byte)(128 ^ grain.Next(24));
        }
        var path = Path.Combine(Path.GetTempPath(), $"backdrop-gallery-bench-{Guid.NewGuid():N}.png");
        try
        {
            services.SavePng(Texture.FromPixels(width, height, pixels, TextureFormat.Rgb24), path);
            return File.ReadAllBytes(path);
        }
        finally { File.Delete(path); }
    }
}

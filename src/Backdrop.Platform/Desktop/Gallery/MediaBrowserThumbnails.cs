using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// Thumbnails of the entries the browser shows, decoded on worker threads (two at a time, so a folder of large
/// photos does not take every core) and handed over on the main thread. The cache owns its textures: entries
/// scrolled far away, a new folder and closing the browser destroy them, and a load finishing too late throws
/// its result away.
/// </summary>
sealed class MediaBrowserThumbnails(Engine engine, FfmpegTools tools) : IDisposable
{
    public const int MaxSize = 256;

    readonly Dictionary<string, Slot> _slots = new();
    readonly SemaphoreSlim _workers = new(2);
    bool _disposed;

    public int Count => _slots.Count;

    /// <summary>Textures loaded and not yet destroyed; the browser's tests check that closing frees them all.</summary>
    public IEnumerable<Texture> Loaded => _slots.Values.Select(slot => slot.Texture).OfType<Texture>();

    public Texture? TextureOf(string path) => _slots.GetValueOrDefault(path)?.Texture;

    /// <summary>A video's length in seconds once its still was taken, or null.</summary>
    public double? DurationOf(string path) => _slots.GetValueOrDefault(path)?.Duration;

    /// <summary>Starts loading the entry's thumbnail unless it is loading or loaded already.</summary>
    public void Request(MediaBrowserEntry entry)
    {
        if (_disposed || entry.IsFolder || _slots.ContainsKey(entry.Path)) return;
        var slot = new Slot();
        _slots[entry.Path] = slot;
        Task.Run(() => LoadAsync(entry, slot.Cancel.Token), slot.Cancel.Token)
            .ContinueWith(done => Arrived(entry.Path, slot, done), CancellationToken.None, TaskContinuationOptions.None, engine.MainThreadScheduler);
    }

    /// <summary>Drops every thumbnail whose path is not in <paramref name="wanted"/>.</summary>
    public void KeepOnly(IReadOnlySet<string> wanted)
    {
        foreach (var path in _slots.Keys.Where(path => !wanted.Contains(path)).ToArray()) Drop(path);
    }

    public void Clear()
    {
        foreach (var path in _slots.Keys.ToArray()) Drop(path);
    }

    public void Dispose()
    {
        _disposed = true;
        Clear();
    }

    async Task<(Texture? Still, double? Duration)> LoadAsync(MediaBrowserEntry entry, CancellationToken cancel)
    {
        // A load waiting for its turn holds no pool thread: a folder of hundreds of files queues loads, not threads.
        await _workers.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (entry.Kind == MediaKind.Image) return (engine.Services.LoadPicture(entry.Path, MaxSize), null);
            return VideoStill.Grab(tools, entry.Path, cancel);
        }
        finally { _workers.Release(); }
    }

    void Arrived(string path, Slot slot, Task<(Texture? Still, double? Duration)> done)
    {
        if (!done.IsCompletedSuccessfully)
        {
            if (done.Exception?.GetBaseException() is { } fault and not OperationCanceledException and not MediaException)
                engine.Log.Warning($"No thumbnail for \"{path}\": {fault.Message}");
            return;
        }
        var (still, duration) = done.Result;
        if (slot.Cancel.IsCancellationRequested || _slots.GetValueOrDefault(path) != slot)
        {
            still?.Destroy();
            return;
        }
        slot.Texture = still;
        slot.Duration = duration;
    }

    void Drop(string path)
    {
        var slot = _slots[path];
        _slots.Remove(path);
        slot.Cancel.Cancel();
        slot.Texture?.Destroy();
        slot.Texture = null;
    }

    sealed class Slot
    {
        public CancellationTokenSource Cancel { get; } = new();
        public Texture? Texture { get; set; }
        public double? Duration { get; set; }
    }
}

using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// The desktop gallery: picks pictures and videos through the in-app media browser over the user's folders,
/// tells media kinds by content, loads pictures into textures and saves textures as PNG into albums under
/// Pictures. Every call returns at once; callbacks come later on the engine's main thread.
/// </summary>
public sealed class MediaGallery
{
    readonly Engine _engine;
    MediaBrowser? _browser;
    Task _saving = Task.CompletedTask;
    readonly Dictionary<GalleryMediaTypes, string> _lastFolders = new();

    public MediaGallery(Engine engine, GalleryFolders? folders = null, FfmpegTools? tools = null)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Tools = tools ?? FfmpegTools.FromEnvironment();
        Folders = folders ?? GalleryFolders.ForCurrentUser();
    }

    public GalleryFolders Folders { get; }

    /// <summary>The ffmpeg and ffprobe that take the browser's stills and probe what it opens.</summary>
    public FfmpegTools Tools { get; }

    /// <summary>The browser of the pick in progress, or null when none is open.</summary>
    public MediaBrowser? OpenBrowser => _browser is { IsDestroyed: false } open ? open : null;

    public GalleryPermission PickImage(Action<string?> callback, string title = "Select an image", string? mime = "image/*") =>
        Pick(callback, GalleryMediaTypes.Image, title, mime, Folders.Pictures);

    public GalleryPermission PickVideo(Action<string?> callback, string title = "Select a video", string? mime = "video/*") =>
        Pick(callback, GalleryMediaTypes.Video, title, mime, Folders.Videos);

    /// <summary>Picks a network file (.onnx), starting in the home folder; models have no folder of their own.</summary>
    public GalleryPermission PickModel(Action<string?> callback, string title = "Select a model file") =>
        Pick(callback, GalleryMediaTypes.Model, title, null, Folders.Home);

    /// <summary>The media browser shows pictures and videos side by side, so mixed picks are always offered.</summary>
    public bool CanPickMixedMedia() => true;

    public GalleryPermission PickMixedMedia(Action<string?> callback, GalleryMediaTypes mediaTypes, string title = "Select an image or video", string? mime = null)
    {
        if ((mediaTypes & (GalleryMediaTypes.Image | GalleryMediaTypes.Video)) == 0)
            throw new ArgumentOutOfRangeException(nameof(mediaTypes), mediaTypes, "Ask for images, videos or both.");
        var start = mediaTypes == GalleryMediaTypes.Video ? Folders.Videos : Folders.Pictures;
        return Pick(callback, mediaTypes, title, mime, start);
    }

    /// <summary>
    /// Asks where to save a new file: the browser in save mode, in <paramref name="folder"/> (made when missing) with
    /// <paramref name="name"/> proposed; the answer is the path chosen, confirmed when it replaces a file, or null.
    /// </summary>
    public GalleryPermission PickSaveLocation(Action<string?> callback, string title, string folder, string name, GalleryMediaTypes types = GalleryMediaTypes.Video)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException) { _engine.Log.Warning($"The folder \"{folder}\" cannot be made: {fault.Message}"); }
        return Pick(callback, types, title, null, folder, name);
    }

    /// <summary>Image, video or other, told from the file's first bytes rather than its name.</summary>
    public MediaKind GetMediaTypeOfFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return MediaKindDetector.Of(path);
    }

    /// <summary>
    /// The picture at <paramref name="path"/> scaled to fit <paramref name="maxSize"/> (−1 or any value below 1: the
    /// largest texture the device takes), or null when the file is missing or not a picture that can be decoded.
    /// The renderer keeps every texture's pixels for uploads and samples picture bytes as sRGB without conversion,
    /// so <paramref name="markNonReadable"/> and <paramref name="linearColorSpace"/> change nothing here.
    /// </summary>
    public Texture? LoadImageAtPath(string path, int maxSize = -1, bool markNonReadable = true, bool generateMipmaps = true, bool linearColorSpace = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (MediaKindDetector.Of(path) != MediaKind.Image) return null;
        try
        {
            return _engine.Services.LoadPicture(path, maxSize < 1 ? -1 : maxSize, generateMipmaps);
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"The picture \"{path}\" could not be read: {fault.Message}");
            return null;
        }
    }

    /// <summary>
    /// Saves the texture as a PNG in the album <paramref name="album"/> under Pictures, as <paramref name="fileName"/>
    /// or a numbered variant when that is taken, and later calls back with success and the saved path. The pixels are
    /// copied before it returns, so the caller may destroy the texture at once; encoding and writing run in the
    /// background, one save after another, so saves are numbered in the order they were asked for.
    /// </summary>
    public GalleryPermission SaveImageToGallery(Texture texture, string album, string fileName, Action<bool, string?>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(album);
        ArgumentNullException.ThrowIfNull(fileName);
        var folder = GalleryAlbum.FolderFor(Folders.Pictures, album);
        if (!TryCreate(folder))
        {
            Fail(callback);
            return GalleryPermission.Denied;
        }
        if (texture.IsDestroyed || !texture.HasPixels)
        {
            _engine.Log.Warning($"Not saving \"{fileName}\": the texture has no pixels on the CPU to encode.");
            Fail(callback);
            return GalleryPermission.Granted;
        }
        var copy = Texture.FromPixels(texture.Width, texture.Height, texture.GetPixels(), texture.Format);
        var name = GalleryAlbum.PngName(fileName);
        var saved = _saving.ContinueWith(_ => GalleryAlbum.Write(_engine.Services.Images, copy, folder, name), TaskScheduler.Default);
        _saving = saved;
        saved.ContinueWith(done => Finish(done, callback, name), _engine.MainThreadScheduler);
        return GalleryPermission.Granted;
    }

    /// <summary>A pick opens where the last pick of the same kind ended, picked or cancelled, while that folder is there.</summary>
    GalleryPermission Pick(Action<string?> callback, GalleryMediaTypes types, string title, string? mime, string preferred, string? saveName = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var last = _lastFolders.GetValueOrDefault(types);
        // A save starts where it was told to (the folder made for it), a pick where the last of its kind ended.
        var start = (saveName is null ? new[] { last, preferred, Folders.Home } : [preferred, last, Folders.Home]).OfType<string>().FirstOrDefault(IsReadable);
        if (start is null)
        {
            _engine.Log.Warning($"The gallery cannot read \"{preferred}\" or \"{Folders.Home}\"; nothing to pick from.");
            return GalleryPermission.Denied;
        }
        OpenBrowser?.Cancel();
        var request = new MediaBrowserRequest(title ?? "", types, mime, start, Folders, saveName);
        MediaBrowser? browser = null;
        browser = MediaBrowser.Open(_engine, Tools, request, path =>
        {
            if (browser?.Folder is { Length: > 0 } folder) _lastFolders[types] = folder;
            _engine.Post(() => callback(path));
        });
        _browser = browser;
        return GalleryPermission.Granted;
    }

    static bool IsReadable(string folder)
    {
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
            entries.MoveNext();
            return true;
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    bool TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception fault) when (fault is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"The album \"{folder}\" cannot be created: {fault.Message}");
            return false;
        }
    }

    void Finish(Task<string> done, Action<bool, string?>? callback, string name)
    {
        if (done.IsCompletedSuccessfully)
        {
            callback?.Invoke(true, done.Result);
            return;
        }
        _engine.Log.Warning($"Saving \"{name}\" to the gallery failed: {done.Exception?.GetBaseException().Message}");
        callback?.Invoke(false, null);
    }

    void Fail(Action<bool, string?>? callback)
    {
        if (callback is not null) _engine.Post(() => callback(false, null));
    }
}

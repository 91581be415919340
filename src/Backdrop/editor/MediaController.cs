using System.Collections;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>
/// Brings the user's media into the editor through the gallery and saves screenshots into it. It starts after the
/// carousel, so a picture handed over by another screen replaces the carousel's first picture.
/// </summary>
[ExecutionOrder(10)]
public sealed class MediaController : Component
{
    public required TextureView image { get; init; }
    public required RatioKeeper backgroundImageAspectRatio { get; init; }

    /// <summary>Pauses the foreground while the user picks another, and loads <see cref="videoURL"/> once picked; the editor hands them in.</summary>
    public Action PausePlayback { get; init; } = () => { };
    public Action LoadVideo { get; init; } = () => { };

    /// <summary>The background carousel, which keeps a picked picture as its last position; without one the picture is only shown.</summary>
    public ImagesList? Carousel { get; init; }
    public string videoURL { get => _videoURL; init => _videoURL = value; }
    string _videoURL = Path.Combine(AppContext.BaseDirectory, "assets") + "/defaulvideo.mp4";

    /// <summary>The desktop gallery: an in-app browser over the user's picture and video folders.</summary>
    public required MediaGallery Gallery { get; init; }

    /// <summary>Tells the user what happened to a pick or a save; the editor's message line.</summary>
    public Action<string>? TellUser { get; init; }

    /// <summary>Shows what a file picked to be identified holds; the editor's finding under its button.</summary>
    public Action<string>? ShowFinding { get; init; }

    /// <summary>A picture another screen handed over for the background with the file it was kept in, taken once as the editor starts; it then belongs here.</summary>
    public Func<(Texture Picture, string Path)?>? HandedBackground { get; init; }

    /// <summary>The user's pictures loaded so far, by path, so undo and redo between them show the same textures again.</summary>
    readonly Dictionary<string, Texture> _pictures = new();

    /// <summary>The file of the user's picture the carousel keeps; null when there is none.</summary>
    public string? PicturePath { get; private set; }

    protected override void Start()
    {
        if (HandedBackground?.Invoke() is var (picture, path))
        {
            _pictures[path] = picture;
            ShowPicture(path);
        }
    }

    public string GetVideoURL() => videoURL;

    /// <summary>The video the foreground loads next; the caller loads it.</summary>
    public void ChooseVideo(string url) => _videoURL = url;

    public void PickVideo()
    {
        PausePlayback();
        var permission = Gallery.PickVideo(path =>
        {
            Log.Info("Video path: " + path);
            if (path is null) return;
            ChooseVideo(path);
            LoadVideo();
        }, "Select a foreground video", "video/*");
        Log.Info("Permission result: " + permission);
    }

    public void PickImage()
    {
        var permission = Gallery.PickImage(ShowPickedPicture, "Select a background image", "image/*");
        Log.Info("Permission result: " + permission);
    }

    public void PickImageOrVideo()
    {
        if (!Gallery.CanPickMixedMedia()) return;
        var permission = Gallery.PickMixedMedia(path =>
        {
            ReportMediaType(Gallery, Log, path);
            if (path is not null && ShowFinding is { } show) FileFinding.Describe(Engine, Gallery, path, show);
        }, GalleryMediaTypes.Image | GalleryMediaTypes.Video, "Select an image or video", null);
        Log.Info("Permission result: " + permission);
    }

    void ShowPickedPicture(string? path)
    {
        Log.Info("Image path: " + path);
        if (path is null) return;
        if (ShowPicture(path)) return;
        Log.Info("Couldn't load texture from " + path);
        TellUser?.Invoke($"Couldn't load {Path.GetFileName(path)} as a picture{WhyNot(path)}.");
    }

    /// <summary>": " and why the picture at <paramref name="path"/> did not load (its size, the formats that open, …), for messages.</summary>
    public string WhyNot(string path) => Engine.Services.Images is { } codec ? ": " + codec.WhyNot(path) : "";

    /// <summary>Puts the picture at <paramref name="path"/> in the background view at its own ratio; false when it will not load.</summary>
    /// <summary>
    /// Shows the user's picture in the background: as the carousel's last position when there is a carousel, else
    /// straight in the background view. The pictures stay loaded until the editor closes.
    /// </summary>
    public bool ShowPicture(string path)
    {
        if (!_pictures.TryGetValue(path, out var texture))
        {
            texture = Gallery.LoadImageAtPath(path, -1, markNonReadable: true, generateMipmaps: true, linearColorSpace: false);
            if (texture is null) return false;
            _pictures[path] = texture;
        }
        PicturePath = path;
        if (Carousel is { IsActiveAndEnabled: true } kept)
        {
            kept.ShowOwnPicture(texture);
            return true;
        }
        image.Texture = texture;
        backgroundImageAspectRatio.AspectRatio = (float)texture.Width / texture.Height;
        return true;
    }

    protected override void OnDestroy()
    {
        foreach (var picture in _pictures.Values) picture.Destroy();
        _pictures.Clear();
    }

    static void ReportMediaType(MediaGallery gallery, Log log, string? path)
    {
        log.Info("Media path: " + path);
        if (path is null) return;
        log.Info(gallery.GetMediaTypeOfFile(path) switch
        {
            MediaKind.Video => "Picked video",
            MediaKind.Image => "Picked image",
            _ => "Probably picked something else",
        });
    }

    /// <summary>Saves the whole drawn screen, without alpha, as "Image.png" in the album "GalleryTest".</summary>
    public IEnumerator TakeScreenshotAndSave()
    {
        yield return new WaitForEndOfFrame();
        var (width, height) = (Engine.Screen.Width, Engine.Screen.Height);
        var screenshot = new Texture(width, height, TextureFormat.Rgb24);
        ScreenCapture.ReadInto(Engine.Services.Graphics, screenshot, new Rect(0, 0, width, height), 0, 0);
        screenshot.MarkChanged();
        var (log, tell) = (Log, TellUser);
        var permission = Gallery.SaveImageToGallery(screenshot, "GalleryTest", "Image.png", (success, path) =>
        {
            log.Info("Media save result: " + (success ? "True" : "False") + " " + path);
            tell?.Invoke(success ? $"Screenshot saved to {path}" : "The screenshot could not be saved.");
        });
        Log.Info("Permission result: " + permission);
        screenshot.Destroy();
    }
}

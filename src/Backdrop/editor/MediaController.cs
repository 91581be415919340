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
    public TextureView image = null!;
    public RatioKeeper backgroundImageAspectRatio = null!;
    public VideoClipPlayer videoClipPlayerScript = null!;

    /// <summary>The background carousel, which keeps a picked picture as its last position; without one the picture is only shown.</summary>
    public ImagesList? carousel;
    public string videoURL = Path.Combine(AppContext.BaseDirectory, "assets") + "/defaulvideo.mp4";

    /// <summary>The desktop gallery: an in-app browser over the user's picture and video folders.</summary>
    public MediaGallery gallery = null!;

    /// <summary>Tells the user what happened to a pick or a save; the editor's message line.</summary>
    public Action<string>? tellUser;

    /// <summary>Shows what a file picked to be identified holds; the editor's finding under its button.</summary>
    public Action<string>? showFinding;

    /// <summary>A picture another screen handed over for the background, taken once as the editor starts; it then belongs here.</summary>
    public Func<Texture?>? handedBackground;

    Texture? _ownPicture;

    protected override void Start()
    {
        if (handedBackground?.Invoke() is { } picture) ShowPicture(picture);
    }

    public string GetVideoURL() => videoURL;

    public void PickVideo()
    {
        videoClipPlayerScript.stopVideoPlayback();
        var permission = gallery.PickVideo(path =>
        {
            Log.Info("Video path: " + path);
            if (path is null) return;
            videoURL = path;
            videoClipPlayerScript.LoadImprotedVideoFrame();
        }, "Select a foreground video", "video/*");
        Log.Info("Permission result: " + permission);
    }

    public void PickImage()
    {
        var permission = gallery.PickImage(ShowPickedPicture, "Select a background image", "image/*");
        Log.Info("Permission result: " + permission);
    }

    public void PickImageOrVideo()
    {
        if (!gallery.CanPickMixedMedia()) return;
        var permission = gallery.PickMixedMedia(path =>
        {
            ReportMediaType(gallery, Log, path);
            if (path is not null && showFinding is { } show) FileFinding.Describe(Engine, gallery, path, show);
        }, GalleryMediaTypes.Image | GalleryMediaTypes.Video, "Select an image or video", null);
        Log.Info("Permission result: " + permission);
    }

    void ShowPickedPicture(string? path)
    {
        Log.Info("Image path: " + path);
        if (path is null) return;
        if (ShowPicture(path)) return;
        Log.Info("Couldn't load texture from " + path);
        tellUser?.Invoke($"Couldn't load {Path.GetFileName(path)} as a picture{WhyNot(path)}.");
    }

    /// <summary>": " and why the picture at <paramref name="path"/> did not load (its size, the formats that open, …), for messages.</summary>
    public string WhyNot(string path) => Engine.Services.Images is { } codec ? ": " + codec.WhyNot(path) : "";

    /// <summary>Puts the picture at <paramref name="path"/> in the background view at its own ratio; false when it will not load.</summary>
    public bool ShowPicture(string path)
    {
        var texture = gallery.LoadImageAtPath(path, -1, markNonReadable: true, generateMipmaps: true, linearColorSpace: false);
        if (texture is null) return false;
        ShowPicture(texture);
        return true;
    }

    /// <summary>
    /// Shows a picture of the editor's own in the background, freeing the one it showed before: as the carousel's
    /// last position when there is a carousel, else straight in the background view.
    /// </summary>
    void ShowPicture(Texture texture)
    {
        if (_ownPicture is { } earlier && earlier != texture) earlier.Destroy();
        _ownPicture = texture;
        if (carousel is { IsActiveAndEnabled: true } kept)
        {
            kept.ShowOwnPicture(texture);
            return;
        }
        image.Texture = texture;
        backgroundImageAspectRatio.AspectRatio = (float)texture.Width / texture.Height;
    }

    protected override void OnDestroy() => _ownPicture?.Destroy();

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
        var (log, tell) = (Log, tellUser);
        var permission = gallery.SaveImageToGallery(screenshot, "GalleryTest", "Image.png", (success, path) =>
        {
            log.Info("Media save result: " + (success ? "True" : "False") + " " + path);
            tell?.Invoke(success ? $"Screenshot saved to {path}" : "The screenshot could not be saved.");
        });
        Log.Info("Permission result: " + permission);
        screenshot.Destroy();
    }
}

using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Runtime;

namespace Backdrop.Editor;

/// <summary>
/// Files dropped on the window: a video becomes the foreground and a picture the background, told apart by what
/// the file holds rather than by its name; anything else is named back to the user with what would work.
/// </summary>
public sealed class MediaDrop : Component
{
    public required MediaController mediaController { get; init; }
    public required VideoClipPlayer VideoClipPlayer { get; init; }
    public Action<string>? TellUser { get; init; }

    /// <summary>True while a drop must wait: an export is recording, or a dialog is open over the editor.</summary>
    public Func<bool> Refused { get; init; } = () => false;

    protected override void Update()
    {
        if (Input.DroppedFiles.Count == 0) return;
        if (Refused())
        {
            TellUser?.Invoke("Files can be dropped again once the export or the open dialog is done.");
            return;
        }
        Take(Input.DroppedFiles);
    }

    /// <summary>The first video and the first picture among the files are used; the message says what became of the rest.</summary>
    public void Take(IReadOnlyList<string> paths)
    {
        var kinds = paths.Select(path => (Path: path, Kind: mediaController.Gallery.GetMediaTypeOfFile(path))).ToArray();
        var video = kinds.FirstOrDefault(file => file.Kind == MediaKind.Video).Path;
        var picture = kinds.FirstOrDefault(file => file.Kind == MediaKind.Image).Path;
        var told = new List<string>();
        if (video is not null) told.Add(OpenVideo(video));
        if (picture is not null) told.Add(ShowPicture(picture));
        var others = kinds.Where(file => file.Path != video && file.Path != picture).Select(file => Path.GetFileName(file.Path)).ToArray();
        if (others.Length > 0) told.Add(Unused(others, video is null && picture is null));
        TellUser?.Invoke(string.Join(" ", told));
    }

    string OpenVideo(string path)
    {
        Log.Info("Dropped video: " + path);
        VideoClipPlayer.stopVideoPlayback();
        mediaController.ChooseVideo(path);
        VideoClipPlayer.LoadImprotedVideoFrame();
        return $"Opening {Path.GetFileName(path)} as the foreground.";
    }

    string ShowPicture(string path)
    {
        Log.Info("Dropped picture: " + path);
        return mediaController.ShowPicture(path)
            ? $"{Path.GetFileName(path)} is the background now."
            : $"Couldn't load {Path.GetFileName(path)} as a picture{mediaController.WhyNot(path)}.";
    }

    static string Unused(string[] names, bool nothingTaken)
    {
        var listed = names.Length == 1 ? names[0] : $"{names[0]} and {names.Length - 1} more";
        return nothingTaken
            ? $"{listed}: neither a video nor a picture. Drop a video to use it as the foreground, or a picture as the background."
            : $"Left out: {listed} (one video and one picture are used at a time).";
    }
}

namespace Backdrop.Platform.Playback;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    /// <summary>A built-in clip shipped with the app.</summary>
    Clip,

    /// <summary>A file path (an address).</summary>
    Url,
}

using System.Collections;
using Backdrop.Document;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>
/// Plays the foreground video in the foreground view: loads the path the media controller holds, shows its first
/// frame paused, says how long it plays, and toggles and stops playback. Playing, looping and the export cover
/// exactly the trimmed part [in, out) of the video.
/// </summary>
public sealed class VideoClipPlayer : Component
{
    const float PreparationLimit = 2.0f;

    public string URL { get; private set; } = "";
    public VideoPlayer videoPlayer { get; private set; } = null!;
    public required TextureView videoRawImage { get; init; }
    public required RatioKeeper ratioFitter { get; init; }
    public required MediaController mediaController { get; init; }
    /// <summary>Told the length that plays (the trimmed part) once a video is shown and whenever the trim changes; the export records that long.</summary>
    public Action<float>? LengthKnown { get; init; }

    /// <summary>The part that plays; set through <see cref="SetTrim"/>, which keeps it inside the video.</summary>
    public Trim Trim { get; private set; } = Trim.Whole;
    public required SpriteView playButtonImage { get; init; }
    public required Sprite playSprite { get; init; }
    public required Sprite pauseSprite { get; init; }
    public required SceneObject loadingPanel { get; init; }
    public bool isVideoActivated;
    public float preparationTimer;

    /// <summary>Tells the user why a video could not be opened; the editor's message line.</summary>
    public Action<string>? TellUser { get; init; }

    string? _lastGoodURL;

    protected override void Start()
    {
        preparationTimer = 0;
        isVideoActivated = false;
        videoPlayer = SceneObject.GetComponent<VideoPlayer>()!;
        videoPlayer.EndReached += VideoEndReached;
        LoadImprotedVideoFrame();
    }

    /// <summary>The trim's out point ends playing as the video's end does: a loop goes on from the in point, else it stops there.</summary>
    protected override void Update()
    {
        if (isVideoActivated) preparationTimer += Time.DeltaTime;
        if (!videoPlayer.IsPlaying || Trim.Out is null || videoPlayer.Time < Trim.End(videoPlayer.Length) - 1e-6) return;
        if (videoPlayer.IsLooping) videoPlayer.Time = StartTime;
        else VideoEndReached(videoPlayer);
    }

    /// <summary>Sets the part that plays, kept inside the video once it is known, and puts the playhead inside it.</summary>
    public void SetTrim(Trim value)
    {
        Trim = videoPlayer is { IsPrepared: true } player ? value.Within(player.Length, player.FrameRate) : value;
        if (videoPlayer is not { IsPrepared: true } shown) return;
        LengthKnown?.Invoke((float)Trim.Length(shown.Length));
        if (shown.Time < Trim.In || shown.Time >= Trim.End(shown.Length)) shown.Time = StartTime;
    }

    /// <summary>
    /// A hair past the in point, so the frame there is the first shown whatever rounding the time picks up; a
    /// whole video starts at 0, as it always has.
    /// </summary>
    double StartTime => Trim.In > 0 ? Trim.In + 1e-4 : 0;

    /// <summary>Loads the media controller's video; another video than the one shown starts untrimmed.</summary>
    public void LoadImprotedVideoFrame()
    {
        if (URL != mediaController.videoURL) Trim = Trim.Whole;
        URL = mediaController.videoURL;
        Log.Info("video clip file path: " + URL);
        if (File.Exists(URL)) Log.Info("file exists");
        playButtonImage.Sprite = playSprite;
        StartRoutine(LoadFirstFrame());
    }

    public IEnumerator LoadFirstFrame()
    {
        var url = URL;
        videoRawImage.SceneObject.SetActive(false);
        loadingPanel.SetActive(true);
        isVideoActivated = true;
        videoPlayer.Source = VideoSource.Url;
        videoPlayer.Url = url;
        videoPlayer.Prepare();
        preparationTimer = 0;
        yield return new WaitUntil(() => videoPlayer.IsPrepared || preparationTimer >= PreparationLimit);

        // Past the limit the loading panel stays up until the player is ready or gives up: there is no
        // texture to show or measure before then.
        if (!videoPlayer.IsPrepared) yield return new WaitUntil(() => videoPlayer.IsPrepared || videoPlayer.Error is not null);
        if (!videoPlayer.IsPrepared)
        {
            RecoverFromFailedLoad(url);
            yield break;
        }
        ShowFirstFrame();
        _lastGoodURL = url;
    }

    void ShowFirstFrame()
    {
        if (videoPlayer.CanSetSkipOnDrop)
        {
            Log.Info("Framme skipping can be controlled on this device");
            videoPlayer.SkipOnDrop = false;
        }
        else Log.Info("Error: Framme skipping CANNOT be controlled on this device");
        Log.Info("Done Preparing Video in: " + LogText.Of(preparationTimer) + "seconds");
        var texture = videoPlayer.Texture!;
        ratioFitter.AspectRatio = (float)texture.Width / texture.Height;
        Trim = Trim.Within(videoPlayer.Length, videoPlayer.FrameRate);
        LengthKnown?.Invoke((float)Trim.Length(videoPlayer.Length));
        videoRawImage.Texture = texture;
        Log.Info("Video URL: " + URL);
        videoPlayer.Time = StartTime;
        videoPlayer.Play();
        Log.Info("Playing Video");
        videoPlayer.Pause();
        loadingPanel.SetActive(false);
        videoRawImage.SceneObject.SetActive(true);
    }

    /// <summary>A video that cannot be opened leaves the previous one in place rather than an empty composition.</summary>
    void RecoverFromFailedLoad(string url)
    {
        isVideoActivated = false;
        loadingPanel.SetActive(false);
        TellUser?.Invoke($"Couldn't open {Path.GetFileName(url)}: {videoPlayer.Error}");
        if (_lastGoodURL is null || _lastGoodURL == url) return;
        URL = _lastGoodURL;
        StartRoutine(LoadFirstFrame());
    }

    public void playPickedVideo()
    {
        if (videoPlayer.IsPlaying)
        {
            Log.Info("Video is playing");
            videoPlayer.Pause();
            playButtonImage.Sprite = playSprite;
        }
        else
        {
            Log.Info("Video is paused");
            if (videoPlayer.Time < Trim.In || videoPlayer.Time >= Trim.End(videoPlayer.Length) - 1e-6) videoPlayer.Time = StartTime;
            videoPlayer.Play();
            playButtonImage.Sprite = pauseSprite;
        }
    }

    public void stopVideoPlayback()
    {
        videoPlayer?.Pause();
        isVideoActivated = false;
        playButtonImage.Sprite = playSprite;
    }

    /// <summary>
    /// A looping video goes on from its start. One that plays once stops on its last frame, where the user can see
    /// how it ends; its start is decoded meanwhile, so the next play begins at once from the first frame.
    /// </summary>
    public void VideoEndReached(VideoPlayer player)
    {
        if (player.IsLooping) return;
        player.Pause();
        player.Cue(StartTime);
        isVideoActivated = false;
        playButtonImage.Sprite = playSprite;
    }

    public bool isVideoClipActive() => isVideoActivated;

    /// <summary>Rewinds to the in point and plays; the export control uses it so a recording shows the trimmed part from its first frame.</summary>
    public void PlayFromStart()
    {
        videoPlayer.Time = StartTime;
        videoPlayer.Play();
        playButtonImage.Sprite = pauseSprite;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is not null) videoPlayer.EndReached -= VideoEndReached;
    }
}

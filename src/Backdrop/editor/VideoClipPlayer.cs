using System.Collections;
using Backdrop.Export;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>
/// Plays the foreground video in the foreground view: loads the path the media controller holds, shows its first
/// frame paused, hands its length to the recorder, and toggles and stops playback.
/// </summary>
public sealed class VideoClipPlayer : Component
{
    const float PreparationLimit = 2.0f;

    public string URL = "";
    public VideoPlayer videoPlayer = null!;
    public TextureView videoRawImage = null!;
    public RatioKeeper ratioFitter = null!;
    public MediaController mediaController = null!;
    public Record recordScript = null!;
    public SpriteView playButtonImage = null!;
    public Sprite playSprite = null!;
    public Sprite pauseSprite = null!;
    public SceneObject loadingPanel = null!;
    public bool isVideoActivated;
    public float preparationTimer;

    /// <summary>Tells the user why a video could not be opened; the editor's message line.</summary>
    public Action<string>? tellUser;

    string? _lastGoodURL;

    protected override void Start()
    {
        preparationTimer = 0;
        isVideoActivated = false;
        videoPlayer = SceneObject.GetComponent<VideoPlayer>()!;
        videoPlayer.EndReached += VideoEndReached;
        LoadImprotedVideoFrame();
    }

    protected override void Update()
    {
        if (isVideoActivated) preparationTimer += Time.DeltaTime;
    }

    public void LoadImprotedVideoFrame()
    {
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
        recordScript.SetVideoLength((float)videoPlayer.Length);
        videoRawImage.Texture = texture;
        Log.Info("Video URL: " + URL);
        videoPlayer.Time = 0;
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
        tellUser?.Invoke($"Couldn't open {Path.GetFileName(url)}: {videoPlayer.Error}");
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
        player.Cue(0);
        isVideoActivated = false;
        playButtonImage.Sprite = playSprite;
    }

    public bool isVideoClipActive() => isVideoActivated;

    /// <summary>Rewinds and plays; the export control uses it so a recording shows the video from its first frame.</summary>
    public void PlayFromStart()
    {
        videoPlayer.Time = 0;
        videoPlayer.Play();
        playButtonImage.Sprite = pauseSprite;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is not null) videoPlayer.EndReached -= VideoEndReached;
    }
}

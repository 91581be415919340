using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Editor;

/// <summary>
/// The background carousel: pictures and clips alternate (picture 0, clip 0, picture 1, …) and the current one
/// fills the background view; a picture the user picked comes after them. Clips play into render targets made
/// once, one per clip, so stepping allocates nothing.
/// </summary>
public sealed class ImagesList : Component
{
    public Texture[] backgroundTextures { get; init; } = [];
    public BuiltInClip[] videoClips { get; init; } = [];
    public required VideoPlayer videoPlayer { get; init; }
    public TextureView rawImage = null!;
    public RatioKeeper aspectRatioFitter = null!;
    public RenderTarget[] renderTextures = [];
    public int index { get; private set; }
    public int texturesCount { get; private set; }

    /// <summary>The picture the user picked last: one more position after the built-in ones, so stepping away and back finds it.</summary>
    public Texture? OwnPicture;

    /// <summary>The built-in positions, and the user's picture once there is one.</summary>
    public int PositionCount => texturesCount + (OwnPicture is null ? 0 : 1);

    public bool ShowsOwnPicture => OwnPicture is not null && index == texturesCount;

    protected override void Start()
    {
        // Positions alternate picture, clip; only equal counts, or one picture more, reach every background.
        var pictures = backgroundTextures.Length;
        if (pictures == 0 || (pictures != videoClips.Length && pictures != videoClips.Length + 1))
        {
            Log.Error($"Background carousel refused: {pictures} pictures and {videoClips.Length} clips; it needs as many pictures as clips, or one more.");
            Enabled = false;
            return;
        }
        renderTextures = new RenderTarget[videoClips.Length];
        CreateRenderTextures();
        texturesCount = pictures + videoClips.Length;
        aspectRatioFitter = SceneObject.GetComponent<RatioKeeper>()!;
        rawImage = SceneObject.GetComponent<TextureView>()!;
        index = 0;
        SetTexture(0);
    }

    public void Next()
    {
        if (texturesCount == 0) return;
        index = (index + PositionCount + 1) % PositionCount;
        ShowCurrent();
    }

    public void Previous()
    {
        if (texturesCount == 0) return;
        index = (index + PositionCount - 1) % PositionCount;
        ShowCurrent();
    }

    /// <summary>Shows the user's picture at its own ratio and keeps it as the carousel's last position.</summary>
    public void ShowOwnPicture(Texture picture)
    {
        OwnPicture = picture;
        index = texturesCount;
        ShowCurrent();
    }

    /// <summary>Goes straight to <paramref name="position"/>, as undo does; positions outside the carousel are ignored.</summary>
    public void ShowPosition(int position)
    {
        if (position < 0 || position >= PositionCount) return;
        index = position;
        ShowCurrent();
    }

    public void SetTexture(int textureIndex)
    {
        Log.Info("textureIndex: " + textureIndex);
        var picture = backgroundTextures[textureIndex];
        rawImage.Texture = picture;
        aspectRatioFitter.AspectRatio = (float)picture.Width / picture.Height;
    }

    public void SetVideoClip(int clipIndex)
    {
        Log.Info("clipIndex: " + clipIndex);
        var clip = videoClips[clipIndex];
        videoPlayer.Clip = clip;
        aspectRatioFitter.AspectRatio = (float)clip.Width / clip.Height;
        videoPlayer.TargetTexture = renderTextures[clipIndex];
        rawImage.Texture = renderTextures[clipIndex];
        videoPlayer.Play();
    }

    public void CreateRenderTextures()
    {
        for (var i = 0; i < videoClips.Length; i++)
            renderTextures[i] = new RenderTarget(videoClips[i].Width, videoClips[i].Height, depthBits: 16) { Name = videoClips[i].Name };
    }

    /// <summary>What the carousel shows now, for the editor's caption: "Picture 2" or "Clip 1".</summary>
    public string CurrentName => ShowsOwnPicture ? "Your picture" : index % 2 == 0 ? $"Picture {index / 2 + 1}" : $"Clip {index / 2 + 1}";

    void ShowCurrent()
    {
        if (ShowsOwnPicture)
        {
            rawImage.Texture = OwnPicture;
            aspectRatioFitter.AspectRatio = (float)OwnPicture!.Width / OwnPicture.Height;
        }
        else if (index % 2 == 1) SetVideoClip(index / 2);
        else SetTexture(index / 2);
    }

    protected override void OnDestroy()
    {
        foreach (var target in renderTextures) target?.Destroy();
    }
}

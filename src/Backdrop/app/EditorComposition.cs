using System.Numerics;
using Backdrop.Editor;
using Backdrop.Keying;
using Backdrop.Placement;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Physics;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The composition: what the video camera sees and an export records. A camera canvas laid out in 1920×1080
/// reference units holds the background, the keyed foreground and the stickers, so the layout is the same on
/// screen and at any frame size.
/// </summary>
static class EditorComposition
{
    public const float ViewHalfHeight = 540;

    public static void Build(EditorParts parts, IReadOnlyList<Texture> pictures, IReadOnlyList<BuiltInClip> clips)
    {
        var scene = parts.Scene;
        var cameraObject = scene.CreateObject("video camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        parts.VideoCamera = cameraObject.AddComponent(new Camera { OrthographicSize = ViewHalfHeight, BackgroundColor = Color.Black });

        var canvasObject = scene.CreateUiObject("video canvas");
        parts.VideoCanvas = canvasObject.AddComponent(new Canvas
        {
            RenderMode = CanvasRenderMode.Camera, WorldCamera = parts.VideoCamera, ReferenceSize = new Vector2(1920, 1080), MatchWidthOrHeight = 0.5f,
        });
        BuildBackground(parts, canvasObject, pictures, clips);
        BuildForeground(parts, canvasObject);
        BuildSticker(parts, canvasObject);
        BuildWorldSticker(parts);
    }

    static void BuildBackground(EditorParts parts, SceneObject canvas, IReadOnlyList<Texture> pictures, IReadOnlyList<BuiltInClip> clips)
    {
        var scene = parts.Scene;
        var clipPlayer = scene.CreateObject("background clip player");
        parts.BackgroundPlayer = clipPlayer.AddComponent(new VideoPlayer { IsLooping = true });

        var view = scene.CreateUiObject("background view", canvas);
        UiKit.Place(view, Vector2.Zero, Vector2.One);
        parts.BackgroundView = view.AddComponent<TextureView>();
        parts.BackgroundView.RaycastTarget = false;
        parts.BackgroundRatio = view.AddComponent(new RatioKeeper { Mode = RatioMode.EnvelopeParent });
        parts.Carousel = view.AddComponent(new ImagesList
        {
            backgroundTextures = pictures.ToArray(), videoClips = clips.ToArray(), videoPlayer = parts.BackgroundPlayer,
        });
    }

    static void BuildForeground(EditorParts parts, SceneObject canvas)
    {
        var scene = parts.Scene;
        var player = scene.CreateObject("foreground player");
        parts.ForegroundSound = player.AddComponent<AudioSource>();
        parts.ForegroundPlayer = player.AddComponent(new VideoPlayer { TargetAudioSource = parts.ForegroundSound });

        var holder = BuildForegroundHolder(parts, canvas);
        var view = scene.CreateUiObject("foreground view", holder);
        UiKit.Place(view, Vector2.Zero, Vector2.One);
        parts.ForegroundView = view.AddComponent<TextureView>();
        parts.ForegroundView.RaycastTarget = false;
        parts.ForegroundRatio = view.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 16 / 9f });
        var keyer = new Keyer();
        // The sample video is shot on green, so the editor opens with keying on.
        parts.ForegroundView.Material = keyer.Material;
        parts.Chroma = view.AddComponent(new ChromaMaterial { chromaMaterial = keyer.Material, defaultMaterial = new Material(null) { Name = "Plain" }, keyer = keyer });
    }

    /// <summary>
    /// The foreground sits in a holder that fills the frame and can be dragged; the view inside keeps the video's
    /// shape, so moving the holder moves the video without fighting its fitter.
    /// </summary>
    static SceneObject BuildForegroundHolder(EditorParts parts, SceneObject canvas)
    {
        var scene = parts.Scene;
        var grip = UiKit.Panel(scene, "foreground holder", canvas, Color.Clear);
        UiKit.Place(grip.SceneObject, Vector2.Zero, Vector2.One);
        var drag = grip.SceneObject.AddComponent(new UIDrag { videoCanvas = parts.VideoCanvas });
        var handle = grip.SceneObject.AddComponent<Button>();
        handle.TargetGraphic = grip;
        grip.SceneObject.AddComponent(new ForegroundGrip { drag = drag, button = handle, videoCamera = parts.VideoCamera });
        return grip.SceneObject;
    }

    /// <summary>A star in the camera's world, picked up by a point ray cast and dragged on the plane z = 0.</summary>
    static void BuildWorldSticker(EditorParts parts)
    {
        var scene = parts.Scene;
        parts.VideoCamera.SceneObject.AddComponent(new DragController { videoSpaceCamera = parts.VideoCamera });
        var star = scene.CreateObject("star sticker");
        star.Transform.LocalPosition = new Vector3(720, -340, 0);
        star.AddComponent(new SpriteRenderer
        {
            Sprite = Sprite.FromIcon(Icon.Sticker, new Color(1, 0.78f, 0.2f), 1, 0.2f), Size = new Vector2(150, 150), SortingOrder = 10,
        });
        star.AddComponent(new BoxCollider2D { Size = new Vector2(150, 150) });
        star.AddComponent<Draggable>();
    }

    /// <summary>A title badge the user drags across the video; where it is left is where the export shows it.</summary>
    static void BuildSticker(EditorParts parts, SceneObject canvas)
    {
        var scene = parts.Scene;
        var sticker = UiKit.Panel(scene, "sticker", canvas, new Color(0.1f, 0.1f, 0.13f, 0.72f), 1);
        UiKit.Pin(sticker.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(360, 84), new Vector2(-640, 380));
        var label = UiKit.Label(scene, "sticker text", sticker.SceneObject, "<color=#4F8CFF>●</color> Backdrop", 40, Theme.Text, HorizontalAlignment.Center);
        UiKit.Place(label.SceneObject, Vector2.Zero, Vector2.One);
        var drag = sticker.SceneObject.AddComponent(new UIDrag { videoCanvas = parts.VideoCanvas });
        var handle = sticker.SceneObject.AddComponent<Button>();
        handle.TargetGraphic = sticker;
        handle.OnPointerDown.Bind(drag.StartDrag);
        handle.OnPointerUp.Bind(drag.StopDrag);
    }
}

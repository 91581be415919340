using System.Numerics;
using Backdrop.Editor;
using Backdrop.Keying;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Placement;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Neural;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Playback;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The composition: what the video camera sees and an export records. A camera canvas laid out in 1920×1080
/// reference units holds the background and the layers over it (the keyed foreground first, then the pictures
/// and texts the user adds), so the layout is the same on screen and at any frame size.
/// </summary>
static class EditorComposition
{
    public const float ViewHalfHeight = 540;

    public static EditorStage Build(Scene scene, IReadOnlyList<Texture> pictures, IReadOnlyList<BuiltInClip> clips, FfmpegTools tools)
    {
        var cameraObject = scene.CreateObject("video camera");
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent(new Camera { OrthographicSize = ViewHalfHeight, BackgroundColor = Color.Black });

        var canvasObject = scene.CreateUiObject("video canvas");
        var canvas = canvasObject.AddComponent(new Canvas
        {
            RenderMode = CanvasRenderMode.Camera, WorldCamera = camera, ReferenceSize = new Vector2(1920, 1080), MatchWidthOrHeight = 0.5f,
        });
        var background = BuildBackground(canvasObject, pictures, clips, tools);
        var (space, layers, mover) = BuildLayerTools(canvas);
        var foreground = BuildForeground(canvasObject, space, layers, mover, tools);
        // Things in the camera's world are still picked up and dragged; the composition starts with none.
        cameraObject.AddComponent(new DragController { videoSpaceCamera = camera });
        return new EditorStage(camera, canvas, space, layers, mover, background.Player, background.View, background.Ratio, background.Carousel,
            foreground.Player, foreground.Sound, foreground.Layer, foreground.View, foreground.Ratio, foreground.Chroma);
    }

    /// <summary>The layer list and the mover on the canvas; the grab point the canvas's drag component carries.</summary>
    static (FrameSpace, LayerStack, LayerMover) BuildLayerTools(Canvas canvas)
    {
        var layers = canvas.SceneObject.AddComponent<LayerStack>();
        var grab = canvas.SceneObject.Scene.CreateUiObject("grab point", canvas.SceneObject);
        UiKit.Pin(grab, new Vector2(0.5f), Vector2.Zero);
        var drag = grab.AddComponent(new UIDrag { videoCanvas = canvas });
        var space = new FrameSpace(canvas);
        return (space, layers, canvas.SceneObject.AddComponent(new LayerMover { stack = layers, space = space, drag = drag }));
    }

    static (VideoPlayer Player, TextureView View, RatioKeeper Ratio, ImagesList Carousel) BuildBackground(SceneObject canvas, IReadOnlyList<Texture> pictures, IReadOnlyList<BuiltInClip> clips, FfmpegTools tools)
    {
        var scene = canvas.Scene;
        var player = scene.CreateObject("background clip player").AddComponent(new VideoPlayer { IsLooping = true, Tools = tools });

        var view = scene.CreateUiObject("background view", canvas);
        UiKit.Place(view, Vector2.Zero, Vector2.One);
        var picture = view.AddComponent<TextureView>();
        picture.RaycastTarget = false;
        var ratio = view.AddComponent(new RatioKeeper { Mode = RatioMode.EnvelopeParent });
        var carousel = view.AddComponent(new ImagesList { backgroundTextures = pictures.ToArray(), videoClips = clips.ToArray(), videoPlayer = player });
        return (player, picture, ratio, carousel);
    }

    static (VideoPlayer Player, AudioSource Sound, Layer Layer, TextureView View, RatioKeeper Ratio, ChromaMaterial Chroma) BuildForeground(
        SceneObject canvas, FrameSpace space, LayerStack layers, LayerMover mover, FfmpegTools tools)
    {
        var scene = canvas.Scene;
        var playerObject = scene.CreateObject("foreground player");
        var sound = playerObject.AddComponent<AudioSource>();
        var player = playerObject.AddComponent(new VideoPlayer { TargetAudioSource = sound, Tools = tools });

        var holder = LayerObject(canvas, space, layers, mover, "foreground", LayerKind.Video, "Video");
        var layer = holder.GetComponent<Layer>()!;
        var view = scene.CreateUiObject("foreground view", holder);
        UiKit.Place(view, Vector2.Zero, Vector2.One);
        var picture = view.AddComponent<TextureView>();
        picture.RaycastTarget = false;
        var ratio = view.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 16 / 9f });
        layer.videoAspect = () => ratio.AspectRatio;
        var keyer = new Keyer(scene.Engine.Shaders);
        // The sample video is shot on green, so the editor opens with keying on.
        picture.Material = keyer.Material;
        var chroma = view.AddComponent(new ChromaMaterial { chromaMaterial = keyer.Material, defaultMaterial = new Material(null) { Name = "Plain" }, keyer = keyer });
        layers.Add(layer);
        layers.Select(null);
        return (player, sound, layer, picture, ratio, chroma);
    }

    /// <summary>
    /// The matting network's side of the foreground: the model as the settings name it, and the control that picks
    /// key, removal or neither. It tells the user and asks about exports through the editor's parts, built after it.
    /// </summary>
    public static void BuildRemover(EditorParts parts)
    {
        var settings = parts.Shell.Settings;
        var view = parts.Stage.ForegroundView.SceneObject;
        var hub = new ModelHub(RobustVideoMattingModel.Catalogue(settings.ModelHubTag, settings.ModelPath));
        parts.Remover = view.AddComponent(new BackgroundRemover
        {
            rawImage = parts.Stage.ForegroundView, player = parts.Stage.ForegroundPlayer, keyer = parts.Stage.Chroma.keyer!, tellUser = message => parts.Messages?.Show(message),
            exporting = () => parts.Record?.IsExporting ?? false,
            loader = new MattingModelLoader(hub, settings.ModelHubTag, settings.ModelHubKey, log: parts.Scene.Engine.Log), mediaTools = parts.Shell.MediaTools,
        });
        parts.Backdrop = view.AddComponent(new BackdropSwitch { chroma = parts.Stage.Chroma, remover = parts.Remover });
    }

    /// <summary>A layer's object on <paramref name="canvas"/>; see <see cref="EditorStage.LayerObject"/>.</summary>
    internal static SceneObject LayerObject(SceneObject canvas, FrameSpace space, LayerStack layers, LayerMover mover, string name, LayerKind kind, string title)
    {
        var hit = UiKit.Panel(canvas.Scene, name, canvas, Theme.None);
        var layer = hit.SceneObject.AddComponent(new Layer { title = title, kind = kind, space = space });
        hit.SceneObject.AddComponent(new LayerGrip { layer = layer, stack = layers, mover = mover });
        return hit.SceneObject;
    }
}

using System.Numerics;
using Backdrop.Editor;
using Backdrop.Keying;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Placement;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Neural;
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
        BuildLayerTools(parts, canvasObject);
        BuildForeground(parts, canvasObject);
        // Things in the camera's world are still picked up and dragged; the composition starts with none.
        cameraObject.AddComponent(new DragController { videoSpaceCamera = parts.VideoCamera });
    }

    /// <summary>The layer list and the mover on the canvas; the grab point the canvas's drag component carries.</summary>
    static void BuildLayerTools(EditorParts parts, SceneObject canvas)
    {
        parts.FrameSpace = new FrameSpace(parts.VideoCanvas);
        parts.Layers = canvas.AddComponent<LayerStack>();
        var grab = parts.Scene.CreateUiObject("grab point", canvas);
        UiKit.Pin(grab, new Vector2(0.5f), Vector2.Zero);
        var drag = grab.AddComponent(new UIDrag { videoCanvas = parts.VideoCanvas });
        parts.Mover = canvas.AddComponent(new LayerMover { stack = parts.Layers, space = parts.FrameSpace, drag = drag });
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

        var holder = LayerObject(parts, canvas, "foreground", LayerKind.Video, "Video");
        parts.ForegroundLayer = holder.GetComponent<Layer>()!;
        var view = scene.CreateUiObject("foreground view", holder);
        UiKit.Place(view, Vector2.Zero, Vector2.One);
        parts.ForegroundView = view.AddComponent<TextureView>();
        parts.ForegroundView.RaycastTarget = false;
        parts.ForegroundRatio = view.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 16 / 9f });
        parts.ForegroundLayer.videoAspect = () => parts.ForegroundRatio.AspectRatio;
        var keyer = new Keyer(parts.Scene.Engine.Shaders);
        // The sample video is shot on green, so the editor opens with keying on.
        parts.ForegroundView.Material = keyer.Material;
        parts.Chroma = view.AddComponent(new ChromaMaterial { chromaMaterial = keyer.Material, defaultMaterial = new Material(null) { Name = "Plain" }, keyer = keyer });
        BuildRemover(parts, view, keyer);
        parts.Layers.Add(parts.ForegroundLayer);
        parts.Layers.Select(null);
    }

    /// <summary>The matting network's side of the foreground: the model as the settings name it, and the control that picks key, removal or neither.</summary>
    static void BuildRemover(EditorParts parts, SceneObject view, Keyer keyer)
    {
        var settings = parts.Shell.Settings;
        var hub = new ModelHub(RobustVideoMattingModel.Catalogue(settings.ModelHubTag, settings.ModelPath));
        parts.Remover = view.AddComponent(new BackgroundRemover
        {
            rawImage = parts.ForegroundView, player = parts.ForegroundPlayer, keyer = keyer, tellUser = message => parts.Messages?.Show(message),
            exporting = () => parts.Record?.IsExporting ?? false,
            loader = new MattingModelLoader(hub, settings.ModelHubTag, settings.ModelHubKey, log: parts.Scene.Engine.Log),
        });
        parts.Backdrop = view.AddComponent(new BackdropSwitch { chroma = parts.Chroma, remover = parts.Remover });
    }

    /// <summary>
    /// A layer's object on the video canvas: a clear panel the size of the layer that takes the pointer, the layer
    /// that lays it out, and the grip that selects, moves and sizes it. What it shows goes inside.
    /// </summary>
    public static SceneObject LayerObject(EditorParts parts, SceneObject canvas, string name, LayerKind kind, string title)
    {
        var hit = UiKit.Panel(parts.Scene, name, canvas, Color.Clear);
        var layer = hit.SceneObject.AddComponent(new Layer { title = title, kind = kind, space = parts.FrameSpace });
        hit.SceneObject.AddComponent(new LayerGrip { layer = layer, stack = parts.Layers, mover = parts.Mover });
        return hit.SceneObject;
    }

}

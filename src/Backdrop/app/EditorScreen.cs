using System.Numerics;
using Backdrop.Editor;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.Layers;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// Assembles the editor: the composition in the middle, the foreground and background controls on the left, the
/// frame's shape and size on the right, play and export below, and the panels that open over it all.
/// </summary>
public static class EditorScreen
{
    public const float LeftWidth = 264;
    public const float RightWidth = 280;
    public const float BottomHeight = 112;
    const float Gap = 16;

    public static Screen Create() => new("Editor", Icon.Video, (scene, shell) => Build(scene, shell));

    public static EditorParts Build(Scene scene, AppShell shell)
    {
        var root = scene.CreateUiObject("editor");
        root.AddComponent(new WindowScale { canvas = root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f }) });
        UiKit.Place(UiKit.Panel(scene, "window", root, Theme.Window).SceneObject, Vector2.Zero, Vector2.One);

        var (pictures, clips) = EditorAssets.LoadBackgrounds(shell.AssetsFolder, scene.Engine, shell.MediaTools);
        var parts = new EditorParts
        {
            Scene = scene, Root = root, Shell = shell,
            Stage = EditorComposition.Build(scene, pictures, clips, shell.MediaTools), Stickers = EditorAssets.LoadStickers(shell.AssetsFolder, scene.Engine),
        };
        EditorComposition.BuildRemover(parts);
        BuildStage(parts);
        var actions = TopBar.Build(scene, root, shell);
        parts.Inspector = EditorPanels.BuildLeft(parts);
        parts.Frame = EditorPanels.BuildAdjust(parts);
        parts.Transport = EditorPanels.BuildTransport(parts);
        EditorOverlays.Build(parts, actions);
        AddComponents(parts);
        root.AddComponent(new StageLayout
        {
            wrapper = parts.VideoWrapper, framePanel = parts.AdjustPanel, left = LeftWidth + Gap, right = Gap, rightWithPanel = RightWidth + Gap,
        });
        EditorPanels.BindControls(parts);
        EditorOverlays.Bind(parts);
        parts.History = EditorHistory.Attach(parts);
        root.AddComponent(new EditorShortcuts { parts = parts });
        return parts;
    }

    /// <summary>The video wrapper fills the space between the side panels; the video panel inside keeps the frame's shape.</summary>
    static void BuildStage(EditorParts parts)
    {
        var scene = parts.Scene;
        var wrapper = UiKit.Panel(scene, "video wrapper", parts.Root, Theme.None).SceneObject;
        wrapper.AddComponent(new SelectionClearer { stack = parts.Stage.Layers });
        parts.VideoWrapper = UiKit.Place(wrapper, Vector2.Zero, Vector2.One, LeftWidth + Gap, BottomHeight + Gap, RightWidth + Gap, TopBar.Height + Gap);
        var panel = scene.CreateUiObject("video panel", wrapper);
        parts.VideoPanelRatio = panel.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 16 / 9f });
        var frame = UiKit.Panel(scene, "frame", panel, Theme.Border);
        UiKit.Place(frame.SceneObject, Vector2.Zero, Vector2.One, -1, -1, -1, -1);
        frame.RaycastTarget = false;
        var view = scene.CreateUiObject("composition", panel).AddComponent(new CameraView { Camera = parts.Stage.VideoCamera });
        UiKit.Place(view.SceneObject, Vector2.Zero, Vector2.One);

        BuildStageCaption(parts, wrapper);

        parts.LoadingPanel = UiKit.Panel(scene, "loading panel", panel, Theme.Veil).SceneObject;
        UiKit.Place(parts.LoadingPanel, Vector2.Zero, Vector2.One);
        var loading = UiKit.Label(scene, "loading text", parts.LoadingPanel, "Loading video…", Theme.TitleSize, Theme.Text, HorizontalAlignment.Center);
        UiKit.Place(loading.SceneObject, Vector2.Zero, Vector2.One);
        parts.LoadingPanel.SetActive(false);
        ModelPromptView.Build(scene, panel, parts.Remover.loader, () => parts.Remover.IsRemoving, chosen => parts.Media.gallery.PickModel(chosen));
        EditorLayers.BuildSelection(parts, wrapper);
    }

    /// <summary>
    /// A caption in the wrapper's corner, placed by pixels; its anchoring component turns that into fractions when
    /// an export stretches the wrapper, so it keeps its place in the corner.
    /// </summary>
    static void BuildStageCaption(EditorParts parts, SceneObject wrapper)
    {
        var caption = UiKit.Label(parts.Scene, "stage caption", wrapper, "Press a layer to select it, then drag or size it", Theme.SmallSize, Theme.TextDim);
        var rect = caption.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(0, 0);
        rect.OffsetMax = new Vector2(380, 16);
        caption.Wrap = false;
        caption.SceneObject.AddComponent<AnchorUI>();
    }

    static void AddComponents(EditorParts parts)
    {
        var scene = parts.Scene;
        var recorder = scene.CreateObject("recorder");
        parts.Record = recorder.AddComponent(new Record
        {
            clock = new SteppedClock(scene.Engine, Record.FrameRate), audioSource = parts.Stage.ForegroundSound, recordingCamera = parts.Stage.VideoCamera, exportProgress = parts.ExportProgress,
            videoWrapperTransform = parts.VideoWrapper, sharePanel = parts.SharePanel,
            foreground = parts.Stage.ForegroundPlayer, pausePlayback = () => parts.ClipPlayer.stopVideoPlayback(),
            shareLink = parts.Shell.Settings.ShareLink, mediaTools = parts.Shell.MediaTools, tellUser = parts.Messages.Show, fileName = () => parts.Shell.Document.Name,
            exportFolder = () => parts.Shell.Settings.ExportFolder,
            composition = new CompositionSource
            {
                Camera = parts.Stage.VideoCamera, Canvas = parts.Stage.VideoCanvas, Background = parts.Stage.BackgroundView, Foreground = parts.Stage.ForegroundView,
                ForegroundLayer = parts.Stage.ForegroundLayer, Layers = parts.Stage.Layers, Chroma = parts.Stage.Chroma, Remover = parts.Remover,
            },
        });
        parts.Adjuster = recorder.AddComponent(new Adjuster
        {
            widthText = parts.WidthText, heightText = parts.HeightText, adjustPanel = parts.AdjustPanel, videoPanelRatio = parts.VideoPanelRatio,
        });
        parts.Panels = scene.CreateObject("panels").AddComponent(new PanelsController
        {
            sharePanel = parts.SharePanel, infoPanel = parts.InfoPanel, keepLog = parts.Shell.Settings.Log,
        });
        parts.Media = scene.CreateObject("media").AddComponent(new MediaController
        {
            image = parts.Stage.BackgroundView, backgroundImageAspectRatio = parts.Stage.BackgroundRatio,
            videoURL = parts.Shell.Document.Current?.Video ?? parts.DefaultVideo,
            gallery = new MediaGallery(scene.Engine, tools: parts.Shell.MediaTools), tellUser = parts.Messages.Show, carousel = parts.Stage.Carousel,
            showFinding = finding => parts.FileFinding.Text = finding, handedBackground = parts.Shell.TakeHandedBackground,
            pausePlayback = () => parts.ClipPlayer.stopVideoPlayback(), loadVideo = () => parts.ClipPlayer.LoadImprotedVideoFrame(),
        });
        parts.ClipPlayer = parts.Stage.ForegroundPlayer.SceneObject.AddComponent(new VideoClipPlayer
        {
            videoRawImage = parts.Stage.ForegroundView, ratioFitter = parts.Stage.ForegroundRatio, mediaController = parts.Media, lengthKnown = parts.Record.SetVideoLength,
            playButtonImage = parts.PlayButtonImage, playSprite = parts.PlaySprite, pauseSprite = parts.PauseSprite, loadingPanel = parts.LoadingPanel,
            tellUser = parts.Messages.Show,
        });
        parts.VideoCaption.SceneObject.AddComponent(new VideoCaption { clipPlayer = parts.ClipPlayer, label = parts.VideoCaption });
        parts.Media.SceneObject.AddComponent(new MediaDrop
        {
            mediaController = parts.Media, videoClipPlayer = parts.ClipPlayer, tellUser = parts.Messages.Show,
            refused = () => parts.Record.IsExporting || parts.Shell.ModalOpen,
        });
    }
}

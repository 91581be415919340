/*
 * Builds the editor's whole object tree for one scene and returns its parts with the undo history.
 * Build runs in dependency order: the root canvas, the loaded assets and composition, the matting,
 * the stage view, the panels and overlays, then the components that drive them. Objects needed
 * before they exist are reached through closures over locals that are filled in later. Only when
 * EditorParts is complete are the controls, the history, the overlays and the shortcuts bound,
 * because each of them takes the finished parts.
 */
using System.Numerics;
using Backdrop.Editor;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.Layers;
using Backdrop.Preview;
using Backdrop.Timeline;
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
    /// <summary>
    /// Widths and heights are in canvas units, and both BuildStage and StageLayout place the video
    /// wrapper from them, so the side margins agree.
    /// </summary>
    public const float LeftWidth = 264;
    public const float RightWidth = 280;
    public const float BottomHeight = 112;
    const float Gap = 16;

    public static Screen Create() => new("Editor", Icon.Video, (scene, shell) => Build(scene, shell));

    /// <summary>
    /// Makes its own gallery from the scene's engine and the shell's media tools, and drops the
    /// history from the result; call the longer overload to supply a gallery or keep the history.
    /// </summary>
    public static EditorParts Build(Scene scene, AppShell shell) => Build(scene, shell, new MediaGallery(scene.Engine, tools: shell.MediaTools)).Parts;

    /// <summary>
    /// Each builder returns what it made and the next takes it. Two parts ask about one built after them (whether an
    /// export runs, the foreground's player), so they read it through the nullable local it lands in.
    /// </summary>
    public static BuiltEditor Build(Scene scene, AppShell shell, MediaGallery gallery)
    {
        var root = scene.CreateUiObject("editor");
        // The inner AddComponent runs first, so the canvas is already on the root when WindowScale
        // receives it.
        root.AddComponent(new WindowScale { Canvas = root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f }) });
        UiKit.Place(UiKit.Panel(scene, "window", root, Theme.Window).SceneObject, Vector2.Zero, Vector2.One);

        var (pictures, clips) = EditorAssets.LoadBackgrounds(shell.AssetsFolder, scene.Engine, shell.MediaTools);
        var basics = new EditorBasics(scene, root, shell, EditorComposition.Build(scene, pictures, clips, shell.MediaTools),
            EditorAssets.LoadStickers(shell.AssetsFolder, scene.Engine), MessageLine.Build(scene, root, BottomHeight + 20));
        // Stays null until AddComponents returns, although the matting and the preview are handed
        // Exporting before that.
        Record? record = null;
        // Captures the variable and not its present value: it answers false while record is null
        // and follows the recorder once it is assigned.
        bool Exporting() => record?.IsExporting ?? false;
        var matting = EditorComposition.BuildRemover(basics, Exporting);
        var view = BuildStage(basics, matting, gallery, Exporting);
        var actions = TopBar.Build(scene, root, shell);
        var inspector = EditorPanels.BuildLeft(basics);
        var frame = EditorPanels.BuildAdjust(basics);
        var transport = EditorPanels.BuildTransport(basics);
        // Built after the side and bottom panels, since later children of the root lie over
        // earlier ones.
        var (info, export) = EditorOverlays.Build(basics, actions);
        // Over every panel, as the last of the root's children.
        basics.Messages.SceneObject.SetSiblingIndex(root.Children.Count - 1);
        var components = AddComponents(basics, matting, view, inspector, frame, transport, info, export, gallery);
        // From here on Exporting reports the real state; without this assignment the matting and
        // the preview would never learn of an export.
        record = components.Record;
        // With the constants above, the left margin is 280, and the right one is 16, or 296 with
        // the frame panel; 296 is also what BuildStage starts with.
        root.AddComponent(new StageLayout
        {
            wrapper = view.Wrapper, FramePanel = frame.Panel, left = LeftWidth + Gap, right = Gap, RightWithPanel = RightWidth + Gap,
        });
        var parts = new EditorParts
        {
            Basics = basics, Matting = matting, View = view, InfoPanel = info, Inspector = inspector, Frame = frame, Transport = transport,
            ExportPanel = export, Components = components, KeyControls = EditorKeyPanel.Bind(basics, inspector.KeyPanel),
        };
        // From here the order matters: the history attaches to the finished parts, and the
        // overlays and shortcuts then need that history.
        EditorPanels.BindControls(parts);
        var history = EditorHistory.Attach(parts);
        EditorOverlays.Bind(parts, history);
        root.AddComponent(new EditorShortcuts { Parts = parts, History = history });
        return new BuiltEditor(parts, history);
    }

    /// <summary>The video wrapper fills the space between the side panels; the video panel inside keeps the frame's shape.</summary>
    static StageView BuildStage(EditorBasics basics, EditorMatting matting, MediaGallery gallery, Func<bool> exporting)
    {
        var scene = basics.Scene;
        var wrapper = UiKit.Panel(scene, "video wrapper", basics.Root, Theme.None).SceneObject;
        wrapper.AddComponent(new SelectionClearer { Stack = basics.Stage.Layers });
        // The insets run left, bottom, right, top: 280, 128 and 296, then the top bar's height
        // plus the gap. On a canvas 1280 wide this leaves the wrapper 704.
        var placed = UiKit.Place(wrapper, Vector2.Zero, Vector2.One, LeftWidth + Gap, BottomHeight + Gap, RightWidth + Gap, TopBar.Height + Gap);
        var panel = scene.CreateUiObject("video panel", wrapper);
        // The f suffix keeps the fraction, as whole-number division would give 1. At 16:9, a
        // wrapper 704 wide allows a panel at most 396 tall.
        var ratio = panel.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 16 / 9f });
        var frame = UiKit.Panel(scene, "frame", panel, Theme.Border);
        // Negative insets push the border one unit past the panel on each side, so a thin edge
        // still shows around the composition, which is added later and covers the rest.
        UiKit.Place(frame.SceneObject, Vector2.Zero, Vector2.One, -1, -1, -1, -1);
        // The border is only decoration, so it must not take presses meant for what lies around
        // it.
        frame.RaycastTarget = false;
        var composition = scene.CreateUiObject("composition", panel).AddComponent(new CameraView { Camera = basics.Stage.VideoCamera });
        UiKit.Place(composition.SceneObject, Vector2.Zero, Vector2.One);
        var preview = composition.SceneObject.AddComponent(new PreviewComposer
        {
            View = composition, Source = basics.Stage.Composition(matting.Remover), Exporting = exporting,
        });

        BuildStageCaption(scene, wrapper);

        // Added after the composition so that it covers the picture; it starts hidden, and
        // VideoClipPlayer is later given it.
        var loadingPanel = UiKit.Panel(scene, "loading panel", panel, Theme.Veil).SceneObject;
        UiKit.Place(loadingPanel, Vector2.Zero, Vector2.One);
        var loading = UiKit.Label(scene, "loading text", loadingPanel, "Loading video…", Theme.TitleSize, Theme.Text, HorizontalAlignment.Center);
        UiKit.Place(loading.SceneObject, Vector2.Zero, Vector2.One);
        loadingPanel.SetActive(false);
        ModelPromptView.Build(scene, panel, matting.Remover.Loader, () => matting.Remover.IsRemoving, chosen => gallery.PickModel(chosen));
        return new StageView(placed, ratio, loadingPanel, EditorLayers.BuildSelection(basics, wrapper), preview);
    }

    /// <summary>
    /// A caption in the wrapper's corner, placed by pixels; its anchoring component turns that into fractions when
    /// an export stretches the wrapper, so it keeps its place in the corner.
    /// </summary>
    static void BuildStageCaption(Scene scene, SceneObject wrapper)
    {
        var caption = UiKit.Label(scene, "stage caption", wrapper, "Press a layer to select it, then drag or size it", Theme.SmallSize, Theme.TextDim);
        var rect = caption.RectTransform!;
        // Both anchors are the same point, so the offsets alone set the size: 380 by 16.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(0, 0);
        rect.OffsetMax = new Vector2(380, 16);
        caption.Wrap = false;
        caption.SceneObject.AddComponent<AnchorUI>();
    }

    /// <summary>The recorder's object carries the export and the frame's shape and size; the media and the panels have objects of their own.</summary>
    static EditorComponents AddComponents(EditorBasics basics, EditorMatting matting, StageView view, InspectorControls inspector, FrameControls frame,
        TransportControls transport, SceneObject info, ExportPanelControls export, MediaGallery gallery)
    {
        var (scene, shell, stage, tell) = (basics.Scene, basics.Shell, basics.Stage, (Action<string>)basics.Messages.Show);
        var told = new ExportMessages(tell);
        // The recorder and the media need the player, while the player needs both of them, so the
        // closures below read this local, which is filled last.
        VideoClipPlayer? clipPlayer = null;
        // Does nothing if called before the player exists.
        void Pause() => clipPlayer?.stopVideoPlayback();
        var recorder = scene.CreateObject("recorder");
        // FileName and ExportFolder are delegates, so the document's name and the chosen folder
        // are looked up when asked for, not fixed here.
        var record = recorder.AddComponent(new Record
        {
            Clock = new SteppedClock(scene.Engine, Record.FrameRate), audioSource = stage.ForegroundSound, recordingCamera = stage.VideoCamera, exportProgress = export.Progress,
            videoWrapperTransform = view.Wrapper, sharePanel = export.Card,
            Foreground = stage.ForegroundPlayer, PausePlayback = Pause,
            ShareLink = shell.Settings.ShareLink, MediaTools = shell.MediaTools, TellUser = told.Tell, FileName = () => shell.Document.Name,
            ExportFolder = () => shell.Settings.ExportFolder,
            Composition = stage.Composition(matting.Remover), Glimpse = view.Preview.Glimpse,
        });
        var adjuster = recorder.AddComponent(new Adjuster
        {
            widthText = frame.Width, heightText = frame.Height, adjustPanel = frame.Panel, videoPanelRatio = view.PanelRatio,
        });
        var panels = scene.CreateObject("panels").AddComponent(new PanelsController
        {
            sharePanel = export.Card, infoPanel = info, KeepLog = shell.Settings.Log,
        });
        // The video is the open document's, or the default when there is no current document or it
        // names no video.
        var media = scene.CreateObject("media").AddComponent(new MediaController
        {
            image = stage.BackgroundView, backgroundImageAspectRatio = stage.BackgroundRatio,
            videoURL = shell.Document.Current?.Video ?? basics.DefaultVideo,
            Gallery = gallery, TellUser = tell, Carousel = stage.Carousel,
            ShowFinding = finding => inspector.FileFinding.Text = finding, HandedBackground = shell.TakeHandedBackground,
            PausePlayback = Pause, LoadVideo = () => clipPlayer?.LoadImprotedVideoFrame(),
        });
        // Closes the loop: this assignment makes Pause and LoadVideo work. It must follow record
        // and media, which are passed in directly.
        clipPlayer = stage.ForegroundPlayer.SceneObject.AddComponent(new VideoClipPlayer
        {
            videoRawImage = stage.ForegroundView, ratioFitter = stage.ForegroundRatio, mediaController = media, LengthKnown = record.SetVideoLength,
            playButtonImage = transport.PlayImage, playSprite = transport.PlaySprite, pauseSprite = transport.PauseSprite, loadingPanel = view.LoadingPanel,
            TellUser = told.Tell,
        });
        inspector.VideoCaption.SceneObject.AddComponent(new VideoCaption { ClipPlayer = clipPlayer, Label = inspector.VideoCaption });
        // Refused is asked again at each call, so drops are turned away only while an export runs
        // or a dialog is open.
        media.SceneObject.AddComponent(new MediaDrop
        {
            mediaController = media, VideoClipPlayer = clipPlayer, TellUser = tell,
            Refused = () => record.IsExporting || shell.ModalOpen,
        });
        var times = transport.Timeline;
        // Sits on the play button's parent, so that button must already have been placed inside
        // another object.
        var timeline = transport.Play.SceneObject.Parent!.AddComponent(new PlaybackTimeline
        {
            ClipPlayer = clipPlayer, Scrubber = times.Scrubber, current = times.Current, length = times.Length, Loop = transport.Loop, TrimTimes = times.TrimTimes,
        });
        return new EditorComponents(record, adjuster, panels, media, clipPlayer, timeline, told);
    }
}

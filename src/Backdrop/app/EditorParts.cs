using Backdrop.Editor;
using Backdrop.Keying;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.History;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Preview;
using Backdrop.Timeline;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The editor's objects and components as the builders create them, so later builders can wire them together.</summary>
public sealed class EditorParts
{
    public required Scene Scene { get; init; }
    public required SceneObject Root { get; init; }
    public required AppShell Shell { get; init; }

    /// <summary>The composition's camera, canvas, background, layers and keyer, built before anything that shows or drives them.</summary>
    public required EditorStage Stage { get; init; }

    /// <summary>The stickers offered to add as layers, loaded from the assets.</summary>
    public required IReadOnlyList<Texture> Stickers { get; init; }

    public SelectionFrame Selection = null!;

    public RectTransform VideoWrapper = null!;
    public RatioKeeper VideoPanelRatio = null!;
    public SceneObject LoadingPanel = null!;
    public SceneObject AdjustPanel = null!;
    public SceneObject SharePanel = null!;
    public SceneObject InfoPanel = null!;
    public Slider ExportProgress = null!;
    public SpriteView PlayButtonImage = null!;
    public TextLabel WidthText = null!;
    public TextLabel HeightText = null!;
    public TextLabel BackgroundCaption = null!;
    public TextLabel VideoCaption = null!;
    public TextLabel FileFinding = null!;
    public MessageLine Messages = null!;
    public KeyPanelControls KeyPanel = null!;
    public KeyControls KeyControls = null!;

    public InspectorControls Inspector = null!;
    public LayerControls LayerControls = null!;
    public FrameControls Frame = null!;
    public TransportControls Transport = null!;
    public ExportPanelControls ExportPanel = null!;

    public Record Record = null!;
    public Adjuster Adjuster = null!;
    public MediaController Media = null!;
    public VideoClipPlayer ClipPlayer = null!;
    public BackgroundRemover Remover = null!;
    public BackdropSwitch Backdrop = null!;
    public PanelsController Panels = null!;
    public PlaybackTimeline Timeline = null!;
    public UndoHistory History = null!;
    public PreviewComposer Preview = null!;

    /// <summary>The built-in foreground video, which the composition's data names by no path.</summary>
    public string DefaultVideo => Path.Combine(Shell.AssetsFolder, "defaulvideo.mp4");

    public readonly Sprite PlaySprite = Sprite.FromIcon(Icon.Play, Theme.Accent, 1, 0.3f);
    public readonly Sprite PauseSprite = Sprite.FromIcon(Icon.Pause, Theme.Accent, 1, 0.3f);
}

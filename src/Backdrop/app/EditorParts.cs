using Backdrop.Editor;
using Backdrop.Keying;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.History;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Timeline;
using Backdrop.Platform.Audio;
using Backdrop.Platform.Playback;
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

    public Camera VideoCamera = null!;
    public Canvas VideoCanvas = null!;
    public TextureView BackgroundView = null!;
    public RatioKeeper BackgroundRatio = null!;
    public TextureView ForegroundView = null!;
    public RatioKeeper ForegroundRatio = null!;
    public VideoPlayer ForegroundPlayer = null!;
    public VideoPlayer BackgroundPlayer = null!;
    public AudioSource ForegroundSound = null!;
    public FrameSpace FrameSpace = null!;
    public LayerStack Layers = null!;
    public LayerMover Mover = null!;
    public Layer ForegroundLayer = null!;
    public SelectionFrame Selection = null!;
    public IReadOnlyList<Texture> Stickers = [];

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
    public ImagesList Carousel = null!;
    public ChromaMaterial Chroma = null!;
    public BackgroundRemover Remover = null!;
    public BackdropSwitch Backdrop = null!;
    public PanelsController Panels = null!;
    public PlaybackTimeline Timeline = null!;
    public UndoHistory History = null!;

    public readonly Sprite PlaySprite = Sprite.FromIcon(Icon.Play, Theme.Accent, 1, 0.3f);
    public readonly Sprite PauseSprite = Sprite.FromIcon(Icon.Pause, Theme.Accent, 1, 0.3f);
}

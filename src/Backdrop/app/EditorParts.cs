using Backdrop.Editor;
using Backdrop.Keying;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Preview;
using Backdrop.Timeline;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The editor's objects and components, put together once every builder has returned what it made; nothing in it
/// changes afterwards.
/// </summary>
public sealed class EditorParts
{
    public required EditorBasics Basics { get; init; }

    public Scene Scene => Basics.Scene;
    public SceneObject Root => Basics.Root;
    public AppShell Shell => Basics.Shell;

    /// <summary>The composition's camera, canvas, background, layers and keyer, built before anything that shows or drives them.</summary>
    public EditorStage Stage => Basics.Stage;

    /// <summary>The stickers offered to add as layers, loaded from the assets.</summary>
    public IReadOnlyList<Texture> Stickers => Basics.Stickers;
    public MessageLine Messages => Basics.Messages;

    public required StageView View { get; init; }
    public required SceneObject InfoPanel { get; init; }

    public required InspectorControls Inspector { get; init; }
    public required FrameControls Frame { get; init; }
    public required TransportControls Transport { get; init; }
    public required ExportPanelControls ExportPanel { get; init; }
    public required KeyControls KeyControls { get; init; }

    public required EditorMatting Matting { get; init; }
    public required EditorComponents Components { get; init; }

    public Record Record => Components.Record;
    public Adjuster Adjuster => Components.Adjuster;
    public MediaController Media => Components.Media;
    public VideoClipPlayer ClipPlayer => Components.ClipPlayer;
    public PanelsController Panels => Components.Panels;
    public PlaybackTimeline Timeline => Components.Timeline;

    public BackgroundRemover Remover => Matting.Remover;
    public BackdropSwitch Backdrop => Matting.Backdrop;

    public RectTransform VideoWrapper => View.Wrapper;
    public RatioKeeper VideoPanelRatio => View.PanelRatio;
    public SceneObject LoadingPanel => View.LoadingPanel;
    public SelectionFrame Selection => View.Selection;
    public PreviewComposer Preview => View.Preview;

    public string DefaultVideo => Basics.DefaultVideo;
}

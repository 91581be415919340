using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The controls of the editor's left panel, as its builder made them.</summary>
public sealed record InspectorControls(
    Button PickVideo, Button ChromaOn, Button ChromaOff, Button PreviousBackground, Button NextBackground, Button PickPicture, Button InspectMedia);

/// <summary>The frame panel's close button and its two groups of selectors.</summary>
public sealed record FrameControls(Button Close, SelectorGroup Shapes, SelectorGroup Sizes);

/// <summary>A group of selector buttons; a button's position is its preset's index.</summary>
public sealed record SelectorGroup(SceneObject Group, IReadOnlyList<Button> Buttons);

/// <summary>The controls of the bar under the composition.</summary>
public sealed record TransportControls(Button Play, Button OpenFrame, Button Export);

/// <summary>The export panel's progress line and its Cancel button.</summary>
public sealed record ExportPanelControls(TextLabel Status, Button Cancel);

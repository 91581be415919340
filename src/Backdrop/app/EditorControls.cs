using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The controls of the editor's left panel, as its builder made them.</summary>
public sealed record InspectorControls(
    Button PickVideo, Button Fit, Button Fill, BackdropChoice Backdrop, Button PreviousBackground, Button NextBackground, Button PickPicture, Button InspectMedia);

/// <summary>The foreground's backdrop control, one segment per <see cref="Matting.BackdropMode"/> in its order.</summary>
public sealed record BackdropChoice(Button ChromaKey, Button RemoveBackground, Button Off)
{
    public Button[] Segments => [ChromaKey, RemoveBackground, Off];
}

/// <summary>The chroma key's controls under its switch.</summary>
public sealed record KeyPanelControls(
    SpriteView Swatch, TextLabel Caption, Button Pick, Button Auto, Slider Strength, Slider Softness, Slider Spill, Slider Shrink, Toggle ShowMatte);

/// <summary>The layer section's controls: one button per built-in sticker, and Add text.</summary>
public sealed record LayerControls(IReadOnlyList<Button> Stickers, Button AddText);

/// <summary>The frame panel's close button and its two groups of selectors.</summary>
public sealed record FrameControls(Button Close, SelectorGroup Shapes, SelectorGroup Sizes);

/// <summary>A group of selector buttons; a button's position is its preset's index.</summary>
public sealed record SelectorGroup(SceneObject Group, IReadOnlyList<Button> Buttons);

/// <summary>The controls of the bar under the composition.</summary>
public sealed record TransportControls(Button Play, Button FrameBack, Button FrameOn, Toggle Loop, Button OpenFrame, Button Export, Button ShareAgain);

/// <summary>The export panel's progress line and its Cancel button.</summary>
public sealed record ExportPanelControls(TextLabel Status, Button Cancel);

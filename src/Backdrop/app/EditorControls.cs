using Backdrop.Keying;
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

/// <summary>The chroma key's controls: the switch's label, and under it the colour, the amounts in the keyer's table order and the matte view.</summary>
public sealed record KeyPanelControls(
    TextLabel Title, SpriteView Swatch, TextLabel Caption, Button Pick, Button Auto, Button Reset, IReadOnlyList<KeyAmountRow> Amounts, Toggle ShowMatte)
{
    public Slider Amount(KeyOption option) => Amounts.First(row => row.Option == option).Slider;
}

/// <summary>The layer section's controls: one button per built-in sticker, and Add text.</summary>
public sealed record LayerControls(IReadOnlyList<Button> Stickers, Button AddText);

/// <summary>The frame panel's close button, its two groups of selectors, and the export's quality with the note saying what it is.</summary>
public sealed record FrameControls(Button Close, SelectorGroup Shapes, SelectorGroup Sizes, IReadOnlyList<Button> Qualities, TextLabel QualityNote);

/// <summary>A group of selector buttons; a button's position is its preset's index.</summary>
public sealed record SelectorGroup(SceneObject Group, IReadOnlyList<Button> Buttons);

/// <summary>The controls of the bar under the composition.</summary>
public sealed record TransportControls(Button Play, Button FrameBack, Button FrameOn, Toggle Loop, Button OpenFrame, Button Export, Button ShareAgain);

/// <summary>The export panel's progress line and its Cancel button.</summary>
public sealed record ExportPanelControls(TextLabel Status, Button Cancel);

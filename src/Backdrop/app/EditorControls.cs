using Backdrop.Frame;
using Backdrop.Keying;
using Backdrop.Platform.Rendering;
using Backdrop.Timeline;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The controls of the editor's left panel, as its builder made them, with the captions that tell about its choices.</summary>
public sealed record InspectorControls(
    Button PickVideo, TextLabel VideoCaption, Button Fit, Button Fill, BackdropChoice Backdrop, KeyPanelControls KeyPanel,
    Button PreviousBackground, TextLabel BackgroundCaption, Button NextBackground, Button PickPicture, LayerControls Layers,
    Button InspectMedia, TextLabel FileFinding);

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

/// <summary>
/// The frame panel with its close button, its two groups of selectors, the output's width and height, and the
/// export's quality with the note saying what it is.
/// </summary>
public sealed record FrameControls(
    SceneObject Panel, Button Close, SelectorGroup Shapes, SelectorGroup Sizes, TextLabel Width, TextLabel Height, IReadOnlyList<Button> Qualities, TextLabel QualityNote);

/// <summary>A group of selector buttons of one kind; a button's position is its preset's index.</summary>
public sealed record SelectorGroup(SceneObject Group, Selector.Type Type, IReadOnlyList<Button> Buttons);

/// <summary>The controls of the bar under the composition; play's picture shows one of its two sprites.</summary>
public sealed record TransportControls(
    Button Play, SpriteView PlayImage, Sprite PlaySprite, Sprite PauseSprite, Button FrameBack, Button FrameOn, Toggle Loop, Button OpenFrame,
    Button Export, Button ShareAgain, TimelineControls Timeline);

/// <summary>The timeline's scrubber over the transport row, the time on show and the length beside it, and the trim's times under it.</summary>
public sealed record TimelineControls(Scrubber Scrubber, TextLabel Current, TextLabel Length, TextLabel TrimTimes);

/// <summary>The export panel's card, its progress line and bar, and its Cancel button.</summary>
public sealed record ExportPanelControls(SceneObject Card, TextLabel Status, Slider Progress, Button Cancel);

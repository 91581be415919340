using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// One thing on the composition: the foreground video, a picture or a text. It keeps the user's placement and
/// lays its rectangle out from it every frame: centred where the placement says, kept wholly inside the frame on
/// the axes where the user left it inside, and always at least partly in view.
/// </summary>
public sealed class Layer : Component
{
    /// <summary>The smallest a layer can be made, in frame units on its shorter side.</summary>
    public const float Smallest = 24;

    /// <summary>Names the layer in the composition's data for as long as the composition lasts; the foreground is 0.</summary>
    public int id { get; private set; }
    public string title { get; set; } = "";
    public LayerKind Kind { get; init; }
    public required FrameSpace Space { get; init; }
    public LayerPlacement placement { get; private set; } = LayerPlacement.Centered;

    /// <summary>Where the layer was put when it was added; a double press puts it back there.</summary>
    public LayerPlacement Home { get; private set; } = LayerPlacement.Centered;

    /// <summary>Size before scaling of a picture or text, in frame units.</summary>
    public Vector2 NaturalSize { get; set; } = DefaultNaturalSize;

    public static readonly Vector2 DefaultNaturalSize = new(240, 240);

    /// <summary>The video's width over height; set for the video layer, whose base size comes from the frame.</summary>
    public Func<float>? VideoAspect { get; init; }

    public LayerFit Fit { get; private set; } = LayerFit.Fit;

    /// <summary>Shown, or hidden from the layer list; a hidden layer stays in the list and out of the export.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>A video or a text always keeps its shape; a picture keeps it only while Shift is held.</summary>
    public bool KeepsRatio => Kind != LayerKind.Picture;

    /// <summary>The foreground can be hidden but not taken off: the export's length follows it.</summary>
    public bool Removable => Kind != LayerKind.Video;

    public Vector2 BaseSize(Vector2 frame)
    {
        if (VideoAspect?.Invoke() is not (> 0 and var aspect)) return NaturalSize;
        return Fit == LayerFit.Fill ? LayerGeometry.Fill(frame, aspect) : LayerGeometry.Fit(frame, aspect);
    }

    /// <summary>The rectangle drawn in a frame of this size, in frame units.</summary>
    public Rect RectIn(Vector2 frame)
    {
        var size = BaseSize(frame) * placement.Scale;
        var center = LayerGeometry.KeepInside(placement.Center * frame, size, frame, (placement.InsideX, placement.InsideY));
        return LayerGeometry.Around(LayerGeometry.KeepPartlyInside(center, size, frame), size);
    }

    public Rect Rect => RectIn(Space.Frame);

    /// <summary>Takes the rectangle a gesture made, kept partly inside the frame, as the new placement.</summary>
    public void Place(Rect rect)
    {
        var frame = Space.Frame;
        if (!(frame.X > 0 && frame.Y > 0)) return;
        var scale = rect.Size / BaseSize(frame);
        if (KeepsRatio) scale = new Vector2(scale.X);
        var size = BaseSize(frame) * scale;
        var center = LayerGeometry.KeepPartlyInside(rect.Center, size, frame);
        var (insideX, insideY) = LayerGeometry.Inside(LayerGeometry.Around(center, size), frame);
        placement = new LayerPlacement(center / frame, scale, insideX, insideY);
        Apply();
    }

    /// <summary>Where the layer is, where a double press puts it, and how it meets the frame, as stored; drawn at the next <see cref="Apply"/>.</summary>
    public void PutBack(LayerPlacement at, LayerPlacement backTo, LayerFit meets)
    {
        (placement, Home, Fit) = (at, backTo, meets);
    }

    /// <summary>The composition's data names the layer by this number; a layer made for data takes the number the data gave it.</summary>
    public void SetId(int number) => id = number;

    public void ResetPlacement()
    {
        placement = Home;
        Apply();
    }

    /// <summary>A new way of meeting the frame starts the video over at its centre, at the new base size.</summary>
    public void SetFit(LayerFit value)
    {
        Fit = value;
        ResetPlacement();
    }

    protected override void LateUpdate() => Apply();

    /// <summary>
    /// Anchors at the centre's fraction of the frame and a size in layout units, so an export, which lays the
    /// canvas out at the frame size, puts the layer in the same place.
    /// </summary>
    public void Apply()
    {
        var frame = Space.Frame;
        if (!(frame.X > 0 && frame.Y > 0) || Transform is not RectTransform rect) return;
        var drawn = RectIn(frame);
        rect.AnchorMin = rect.AnchorMax = drawn.Center / frame;
        rect.Pivot = new Vector2(0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = BaseSize(frame);
        rect.LocalScale = new Vector3(placement.Scale, 1);
    }
}

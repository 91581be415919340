using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// The selected layer's outline, its four corner handles and its remove button, drawn over the composition on
/// the editor's own canvas (never into the export), and the snap guides while a layer is moved.
/// </summary>
[ExecutionOrder(100)]
public sealed class SelectionFrame : Component
{
    const float HandleSize = 12;
    const float RemoveSize = 24;

    public required LayerStack Stack { get; init; }
    public required LayerMover Mover { get; init; }
    public required FrameSpace Space { get; init; }
    public required RectTransform Outline { get; init; }
    public RectTransform[] Handles { get; init; } = [];
    public required Button Remove { get; init; }
    public required RectTransform GuideX { get; init; }
    public required RectTransform GuideY { get; init; }

    protected override void Awake() => Remove.OnClick.AddListener(RemoveSelected);

    public void RemoveSelected()
    {
        if (Stack.Selected is { Removable: true } layer) Stack.Remove(layer);
    }

    protected override void LateUpdate()
    {
        var layer = Stack.Selected is { IsActiveAndEnabled: true } shown ? shown : null;
        Outline.SceneObject.SetActive(layer is not null);
        if (layer is not null) Surround(layer);
        ShowGuides();
    }

    void Surround(Layer layer)
    {
        var screen = Space.ToScreen(layer.Rect);
        Place(Outline, screen);
        for (var i = 0; i < Handles.Length; i++)
        {
            var corner = Handles[i].SceneObject.GetComponent<LayerHandle>()!.Corner;
            Place(Handles[i], Square(screen.Min + corner * screen.Size, HandleSize * Scale));
        }
        Remove.SceneObject.SetActive(layer.Removable);
        var removeAt = new Vector2(screen.XMax, screen.YMax) + new Vector2(RemoveSize * 0.2f, RemoveSize * 0.9f) * Scale;
        Place((RectTransform)Remove.Transform, Square(removeAt, RemoveSize * Scale));
    }

    void ShowGuides()
    {
        var (x, y) = Mover.Guides;
        var frame = Space.ToScreen(new Rect(0, 0, Space.Frame.X, Space.Frame.Y));
        GuideX.SceneObject.SetActive(x is not null);
        GuideY.SceneObject.SetActive(y is not null);
        if (x is { } atX) Place(GuideX, new Rect(Space.ToScreen(new Vector2(atX, 0)).X - Scale / 2, frame.Y, Scale, frame.Height));
        if (y is { } atY) Place(GuideY, new Rect(frame.X, Space.ToScreen(new Vector2(0, atY)).Y - Scale / 2, frame.Width, Scale));
    }

    /// <summary>Screen pixels per layout unit of the editor's canvas, so handles keep their size as the window grows.</summary>
    float Scale => Transform.LossyScale.Y;

    static Rect Square(Vector2 center, float side) => new(center.X - side / 2, center.Y - side / 2, side, side);

    /// <summary>Puts a rectangle of the editor's overlay canvas, whose world units are screen pixels, over a screen rectangle.</summary>
    static void Place(RectTransform rect, Rect screen)
    {
        var parent = (RectTransform)rect.Parent!;
        var min = parent.InverseTransformPoint(new Vector3(screen.Min, 0));
        var max = parent.InverseTransformPoint(new Vector3(screen.Max, 0));
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.AnchoredPosition = new Vector2(min.X + max.X, min.Y + max.Y) / 2 - parent.Rect.Center;
        rect.SizeDelta = new Vector2(max.X - min.X, max.Y - min.Y);
    }
}

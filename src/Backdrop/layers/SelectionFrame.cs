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

    public required LayerStack stack { get; init; }
    public required LayerMover mover { get; init; }
    public required FrameSpace space { get; init; }
    public required RectTransform outline { get; init; }
    public RectTransform[] handles { get; init; } = [];
    public required Button remove { get; init; }
    public required RectTransform guideX { get; init; }
    public required RectTransform guideY { get; init; }

    protected override void Awake() => remove.OnClick.AddListener(RemoveSelected);

    public void RemoveSelected()
    {
        if (stack.Selected is { Removable: true } layer) stack.Remove(layer);
    }

    protected override void LateUpdate()
    {
        var layer = stack.Selected is { IsActiveAndEnabled: true } shown ? shown : null;
        outline.SceneObject.SetActive(layer is not null);
        if (layer is not null) Surround(layer);
        ShowGuides();
    }

    void Surround(Layer layer)
    {
        var screen = space.ToScreen(layer.Rect);
        Place(outline, screen);
        for (var i = 0; i < handles.Length; i++)
        {
            var corner = handles[i].SceneObject.GetComponent<LayerHandle>()!.corner;
            Place(handles[i], Square(screen.Min + corner * screen.Size, HandleSize * Scale));
        }
        remove.SceneObject.SetActive(layer.Removable);
        var removeAt = new Vector2(screen.XMax, screen.YMax) + new Vector2(RemoveSize * 0.2f, RemoveSize * 0.9f) * Scale;
        Place((RectTransform)remove.Transform, Square(removeAt, RemoveSize * Scale));
    }

    void ShowGuides()
    {
        var (x, y) = mover.Guides;
        var frame = space.ToScreen(new Rect(0, 0, space.Frame.X, space.Frame.Y));
        guideX.SceneObject.SetActive(x is not null);
        guideY.SceneObject.SetActive(y is not null);
        if (x is { } atX) Place(guideX, new Rect(space.ToScreen(new Vector2(atX, 0)).X - Scale / 2, frame.Y, Scale, frame.Height));
        if (y is { } atY) Place(guideY, new Rect(frame.X, space.ToScreen(new Vector2(0, atY)).Y - Scale / 2, frame.Width, Scale));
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

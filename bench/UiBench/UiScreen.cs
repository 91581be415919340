/*
 * Builds the benchmark's grid as a scene: an event system, a canvas root, and one node per cell in
 * the order given. Build pins each node to its cell's rectangle, then AddView gives it the
 * components for its kind. Label serves both plain labels and button captions, so their text is
 * set up alike.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

/// <summary>The grid of cells as our toolkit's views on an overlay canvas laid out one unit to one pixel.</summary>
static class UiScreen
{
    public static void Build(Scene scene, IReadOnlyList<Cell> cells, Texture picture)
    {
        scene.CreateObject("event system").AddComponent<UiEventSystem>();
        var root = scene.CreateUiObject("screen");
        // The same size as the bench's window and the area Cell.Grid fills, which keeps these
        // views on the same pixels as the peer's rectangles.
        root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720) });
        foreach (var cell in cells)
        {
            var node = scene.CreateUiObject(cell.Text, root);
            Pin(node, cell.X, cell.Y, cell.Width, cell.Height);
            AddView(scene, node, cell, picture);
        }
    }

    static void AddView(Scene scene, SceneObject node, Cell cell, Texture picture)
    {
        switch (cell.Kind)
        {
            case CellKind.Sprite:
                node.AddComponent(new SpriteView { Sprite = Sprite.Shape(Cell.Roundness), Color = cell.Color });
                break;
            case CellKind.Label:
                node.AddComponent(Label(cell, HorizontalAlignment.Left));
                break;
            case CellKind.Texture:
                node.AddComponent(new TextureView { Texture = picture });
                break;
            case CellKind.Button:
                var background = node.AddComponent(new SpriteView { Sprite = Sprite.Shape(Cell.Roundness), Color = cell.Color });
                // The button refers to the sprite view, so that has to be added first.
                node.AddComponent(new Button { TargetGraphic = background });
                var caption = scene.CreateUiObject("label", node);
                // Relative to the button's node, so (0, 0) with the cell's full size covers it,
                // and the centred text lands where the peer works it out by hand.
                Pin(caption, 0, 0, cell.Width, cell.Height);
                caption.AddComponent(Label(cell, HorizontalAlignment.Center));
                break;
        }
    }

    static TextLabel Label(Cell cell, HorizontalAlignment alignment) => new()
    {
        Text = cell.Text, FontSize = Cell.FontSize, Color = Color.White, HorizontalAlignment = alignment,
        VerticalAlignment = VerticalAlignment.Middle, RaycastTarget = false,
    };

    /// <summary>A fixed rectangle at (x, y) from its parent's top-left corner; the layout is y-up, so y turns negative.</summary>
    static void Pin(SceneObject node, float x, float y, float width, float height)
    {
        var rect = node.GetRectTransform();
        // With both anchors on one point, SizeDelta is the size itself. A cell at (4, 3) gets the
        // position (4, -3).
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
    }
}

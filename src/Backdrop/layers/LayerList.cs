using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// The list of layers in the left panel, top layer first as in the composition: each row selects its layer and
/// has switches to hide it, move it up or down and take it off. Rows are made again whenever the stack changes.
/// </summary>
public sealed class LayerList : Component
{
    public const float RowHeight = 30;
    const float RowGap = 4;

    public LayerStack stack = null!;

    /// <summary>Told the height the rows need, so the panel around them can make room.</summary>
    public Action<float>? heightChanged;

    int _shownVersion = -1;
    readonly List<SceneObject> _rows = new();
    readonly List<(Layer Layer, TextLabel Name)> _names = new();

    protected override void LateUpdate()
    {
        // A text's title follows its words as they are typed, without a new row each keystroke.
        foreach (var (layer, name) in _names) name.Text = layer.title;
        if (stack.Version == _shownVersion) return;
        _shownVersion = stack.Version;
        foreach (var row in _rows) row.Destroy();
        _rows.Clear();
        _names.Clear();
        var layers = stack.Layers.Reverse().ToArray();
        for (var i = 0; i < layers.Length; i++) _rows.Add(Row(layers[i], i * (RowHeight + RowGap)));
        heightChanged?.Invoke(layers.Length * (RowHeight + RowGap));
    }

    SceneObject Row(Layer layer, float top)
    {
        var scene = SceneObject.Scene;
        var selected = stack.Selected == layer;
        var row = UiKit.Panel(scene, "layer " + layer.title, SceneObject, selected ? Theme.AccentSoft : Theme.PanelRaised, 0.3f);
        UiKit.Row(row.SceneObject, top, RowHeight, 0, 0);
        var pick = row.SceneObject.AddComponent<Button>();
        pick.TargetGraphic = row;
        pick.HoverTint = Theme.HoverTint;
        pick.OnClick.AddListener(() => stack.Select(layer));

        var eye = SmallButton(row.SceneObject, "show", layer.visible ? Icon.Eye : Icon.EyeOff, 4);
        eye.OnClick.AddListener(() => stack.SetVisible(layer, !layer.visible));
        var name = UiKit.Label(scene, "name", row.SceneObject, layer.title, Theme.BodySize, layer.visible ? Theme.Text : Theme.Faint);
        name.Wrap = false;
        UiKit.Place(name.SceneObject, Vector2.Zero, Vector2.One, 34, 0, 92, 0);
        _names.Add((layer, name));
        SmallButton(row.SceneObject, "up", Icon.ArrowUp, -60).OnClick.AddListener(() => stack.Move(layer, 1));
        SmallButton(row.SceneObject, "down", Icon.ArrowDown, -32).OnClick.AddListener(() => stack.Move(layer, -1));
        if (layer.Removable) SmallButton(row.SceneObject, "remove", Icon.Close, -4).OnClick.AddListener(() => stack.Remove(layer));
        return row.SceneObject;
    }

    /// <summary>A 26-unit icon button inside the row, <paramref name="x"/> from its left edge (or its right edge when negative).</summary>
    Button SmallButton(SceneObject row, string name, Icon icon, float x)
    {
        var button = UiKit.Button(row.Scene, name, row, "", icon, Theme.None, Theme.TextDim);
        UiKit.Pin(button.SceneObject, new Vector2(x < 0 ? 1 : 0, 0.5f), new Vector2(26, 26), new Vector2(x, 0));
        return button;
    }
}

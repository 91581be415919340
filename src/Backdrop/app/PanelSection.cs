using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// One titled group of the editor's left panel. Sections stack in a scrolled column; a section's rows go down
/// from its title and its height follows them, so a section can take more controls (or a list that grows)
/// without anything below it being moved by hand.
/// </summary>
public sealed class PanelSection
{
    const float TitleTop = 14;
    const float Gap = 8;
    const float BottomMargin = 10;

    readonly RectTransform _rect;
    float _next = TitleTop + 26;
    float _rowTop;
    float _tail;

    public PanelSection(Scene scene, SceneObject column, string title)
    {
        Node = scene.CreateUiObject("section " + title, column);
        _rect = Node.GetRectTransform();
        UiKit.Header(scene, Node, title, TitleTop);
        Resize();
    }

    public SceneObject Node { get; }

    /// <summary>Where the next row starts, from the section's top.</summary>
    public float Next => _next;

    /// <summary>Lays <paramref name="control"/> out as the next row and hands it back.</summary>
    public T Add<T>(T control, float height, float left = 16, float right = 16) where T : Component
    {
        Add(control.SceneObject, height, left, right);
        return control;
    }

    public SceneObject Add(SceneObject node, float height, float left = 16, float right = 16)
    {
        _rowTop = _next;
        UiKit.Row(node, _rowTop, height, left, right);
        _next += height + Gap;
        Resize();
        return node;
    }

    /// <summary>Puts <paramref name="control"/> on the row added last, between the given insets.</summary>
    public T Beside<T>(T control, float height, float left, float right) where T : Component
    {
        UiKit.Row(control.SceneObject, _rowTop, height, left, right);
        return control;
    }

    /// <summary>Room under the rows for a part whose height changes, such as a list.</summary>
    public void SetTail(float height)
    {
        _tail = height;
        Resize();
    }

    void Resize() => _rect.SizeDelta = _rect.SizeDelta with { Y = _next + _tail + BottomMargin - Gap };
}

using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Layers;

/// <summary>
/// The controls of the selected text layer: its words, a smaller and a larger size, a few colours, and the pill
/// behind it on or off. They show only while a text layer is selected, and edit that layer as they change.
/// </summary>
public sealed class TextLayerPanel : Component
{
    const float SizeStep = 1.2f;

    /// <summary>The colours a text can take, from the theme.</summary>
    public static readonly Color[] Colors = Theme.TextLayerColors;

    public required LayerStack Stack { get; init; }
    public required SceneObject Section { get; init; }
    public required TextInputField field { get; init; }
    public required TextLabel SizeLabel { get; init; }
    public required Button Smaller { get; init; }
    public required Button Larger { get; init; }
    public Button[] Swatches { get; init; } = [];
    public required Toggle Pill { get; init; }

    /// <summary>The left panel's column, scrolled to show these controls when a text is added.</summary>
    public ScrollView? Column { get; init; }

    TextLayer? _shown;

    public TextLayer? Selected => Stack.Selected?.GetComponent<TextLayer>();

    protected override void Awake()
    {
        field.OnValueChanged.AddListener(text => Edit(layer => layer.SetWords(text)));
        Smaller.OnClick.AddListener(() => Edit(layer => layer.SetFontSize(layer.FontSize / SizeStep)));
        Larger.OnClick.AddListener(() => Edit(layer => layer.SetFontSize(layer.FontSize * SizeStep)));
        for (var i = 0; i < Swatches.Length; i++)
        {
            var color = Colors[i];
            Swatches[i].OnClick.AddListener(() => Edit(layer => layer.SetColor(color)));
        }
        Pill.OnValueChanged.AddListener(on => Edit(layer => layer.SetPill(on)));
    }

    protected override void LateUpdate()
    {
        var selected = Selected;
        Section.SetActive(selected is not null);
        if (selected != _shown && selected is not null) field.SetTextWithoutNotify(selected.text);
        _shown = selected;
        if (selected is null) return;
        SizeLabel.Text = $"{selected.FontSize:0}";
        Pill.SetIsOnWithoutNotify(selected.ShowPill);
        for (var i = 0; i < Swatches.Length; i++)
            if (Swatches[i].TargetGraphic is { } ring) ring.Color = Colors[i] == selected.color ? Theme.Accent : Theme.Border;
    }

    /// <summary>Shows the selected text's controls at once and puts the keyboard in its words, so a new text can be typed straight away.</summary>
    public void FocusWords()
    {
        LateUpdate();
        if (_shown is null) return;
        Column?.ScrollIntoView(Section.GetRectTransform());
        field.Select();
        field.SelectAll();
    }

    void Edit(Action<TextLayer> change)
    {
        if (Selected is not { } layer) return;
        change(layer);
        layer.Refresh();
    }
}

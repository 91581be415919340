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

    public required LayerStack stack { get; init; }
    public required SceneObject section { get; init; }
    public required TextInputField field { get; init; }
    public required TextLabel sizeLabel { get; init; }
    public required Button smaller { get; init; }
    public required Button larger { get; init; }
    public Button[] swatches { get; init; } = [];
    public required Toggle pill { get; init; }

    /// <summary>The left panel's column, scrolled to show these controls when a text is added.</summary>
    public ScrollView? column { get; init; }

    TextLayer? _shown;

    public TextLayer? Selected => stack.Selected?.GetComponent<TextLayer>();

    protected override void Awake()
    {
        field.OnValueChanged.AddListener(text => Edit(layer => layer.SetWords(text)));
        smaller.OnClick.AddListener(() => Edit(layer => layer.SetFontSize(layer.fontSize / SizeStep)));
        larger.OnClick.AddListener(() => Edit(layer => layer.SetFontSize(layer.fontSize * SizeStep)));
        for (var i = 0; i < swatches.Length; i++)
        {
            var color = Colors[i];
            swatches[i].OnClick.AddListener(() => Edit(layer => layer.SetColor(color)));
        }
        pill.OnValueChanged.AddListener(on => Edit(layer => layer.SetPill(on)));
    }

    protected override void LateUpdate()
    {
        var selected = Selected;
        section.SetActive(selected is not null);
        if (selected != _shown && selected is not null) field.SetTextWithoutNotify(selected.text);
        _shown = selected;
        if (selected is null) return;
        sizeLabel.Text = $"{selected.fontSize:0}";
        pill.SetIsOnWithoutNotify(selected.showPill);
        for (var i = 0; i < swatches.Length; i++)
            if (swatches[i].TargetGraphic is { } ring) ring.Color = Colors[i] == selected.color ? Theme.Accent : Theme.Border;
    }

    /// <summary>Shows the selected text's controls at once and puts the keyboard in its words, so a new text can be typed straight away.</summary>
    public void FocusWords()
    {
        LateUpdate();
        if (_shown is null) return;
        column?.ScrollIntoView(section.GetRectTransform());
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

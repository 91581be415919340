using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.UI;

/// <summary>
/// A single line of editable text. A click gives it the keyboard focus and puts the caret under the pointer;
/// while focused it takes typed text, Backspace and Delete (repeating while held), the arrows, Home and End;
/// Enter submits and Escape lets go of the focus. Every change of the text raises the value-changed event,
/// also one made by code. A placeholder shows while it is empty. <see cref="Graphic.Color"/> is the box's colour.
/// </summary>
public sealed class TextInputField : Graphic, IPointerHandler, IFocusHandler
{
    const float RepeatDelay = 0.45f;
    const float RepeatInterval = 0.04f;
    static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    string _text = "";
    int _caret;
    int _characterLimit;
    Font? _font;
    float _fontSize = 24;
    Key _held;
    float _repeatIn;
    double _editedAt;

    /// <summary>Text set by code puts the caret at its end, where typing would continue.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true, int.MaxValue);
    }

    public string Placeholder { get; set; } = "";
    public Color TextColor { get; set; } = Theme.Text;
    public Color PlaceholderColor { get; set; } = Theme.TextDim;

    /// <summary>The face to draw with; the engine's regular face unless one is set.</summary>
    public Font Font
    {
        get => _font ?? Engine.Services.Fonts.Regular;
        set => _font = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>NaN is ignored; sizes are held between 1 and 1000 layout units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (!float.IsNaN(value)) _fontSize = Math.Clamp(value, 1, 1000); }
    }

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set => _characterLimit = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A limit cannot be negative.");
    }

    public KeyboardKind KeyboardKind { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Shows a dot for each character, for a secret such as an access key; copying and cutting it are refused.</summary>
    public bool Masked { get; set; }
    public bool IsFocused { get; private set; }

    /// <summary>Characters before the caret; clamped to the text.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnSubmit { get; } = new();

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false, int.MaxValue);

    /// <summary>
    /// Marks the whole text as chosen, as a new item's stand-in words are: it shows highlighted, and the first
    /// character typed, Backspace or Delete replaces all of it. A click or an arrow key lets go of the choice.
    /// </summary>
    public void SelectAll() => AllChosen = _text.Length > 0;

    public bool AllChosen { get; private set; }

    public Color SelectionColor { get; set; } = Theme.Accent.WithAlpha(0.45f);

    public void Clear() => Text = "";

    /// <summary>Takes the keyboard focus, as a click would.</summary>
    public void Select() => SceneObject?.Scene.FindComponent<UiEventSystem>()?.SetFocus(this);

    public void Deselect()
    {
        if (IsFocused) SceneObject?.Scene.FindComponent<UiEventSystem>()?.SetFocus(null);
    }

    void IFocusHandler.OnFocus()
    {
        IsFocused = true;
        _editedAt = Time.TimeSinceStart;
    }

    void IFocusHandler.OnBlur()
    {
        IsFocused = false;
        AllChosen = false;
        _held = Key.None;
    }

    void IPointerHandler.OnPointerDown(PointerEvent pointer)
    {
        if (!Interactable || RectTransform is not { } rect) return;
        AllChosen = false;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, pointer.Position, pointer.EventCamera, out var local))
            _caret = CaretAt(local.X - (rect.Rect.X + Inset(rect.Rect)) + Scroll(rect.Rect));
    }

    void IFocusHandler.OnKeyboard(InputState input)
    {
        if (!Interactable) return;
        if (input.Control) Shortcut(input);
        foreach (var character in input.TypedText)
            if (!char.IsControl(character)) Insert(character);
        foreach (var key in Repeating)
            if (input.GetKeyDown(key)) Press(key);
        if (_held != Key.None) Repeat(input);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (input.GetKeyDown(Key.Enter)) OnSubmit.Invoke(_text);
        if (input.GetKeyDown(Key.Escape)) Deselect();
    }

    protected override void OnDraw(Painter painter, Rect rect)
    {
        var local = RectTransform!.Rect;
        var scale = rect.Height / local.Height;
        var inset = Inset(local) * scale;
        painter.FillRectangle(rect, DrawColor, MathF.Min(rect.Height / 4, 8 * scale));
        var inner = new Rect(rect.X + inset, rect.Y, MathF.Max(0, rect.Width - 2 * inset), rect.Height);
        var shown = _text.Length > 0 ? Shown : Placeholder;
        var colour = (_text.Length > 0 ? TextColor : PlaceholderColor) * Tint;
        var left = inner.X - Scroll(local) * scale;
        var top = rect.Center.Y + _fontSize * scale / 2;
        painter.PushClip(inner);
        if (AllChosen && IsFocused) painter.FillRectangle(new Rect(left, rect.Center.Y - _fontSize * scale * 0.65f, Width(_text.Length) * scale, _fontSize * scale * 1.3f), SelectionColor * Tint);
        painter.DrawText(Font, shown, new Vector2(left, top), _fontSize * scale, colour);
        if (IsFocused && CaretVisible())
        {
            var x = left + Width(_caret) * scale;
            painter.DrawLine(new Vector2(x, top), new Vector2(x, top - _fontSize * scale), MathF.Max(1, 2 * scale), TextColor * Tint);
        }
        painter.PopClip();
    }

    /// <summary>Changes the text and the caret together, so value-changed listeners already see the new caret.</summary>
    void SetText(string? value, bool notify, int? caret = null)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        _caret = Math.Clamp(caret ?? _caret, 0, value.Length);
        if (value == _text) return;
        _text = value;
        _editedAt = SceneObject is null ? 0 : Time.TimeSinceStart;
        if (notify) OnValueChanged.Invoke(_text);
    }

    void Insert(char character)
    {
        DropChosen();
        if (_characterLimit == 0 || _text.Length < _characterLimit) SetText(_text.Insert(_caret, character.ToString()), notify: true, _caret + 1);
    }

    /// <summary>
    /// Select all, copy, cut and paste, with the system clipboard the host gives. Only the whole text can be chosen,
    /// so copy and cut act on it once chosen; a paste keeps to one line and to the character limit.
    /// </summary>
    void Shortcut(InputState input)
    {
        var clipboard = Engine.Services;
        if (input.GetKeyDown(Key.A)) SelectAll();
        else if (input.GetKeyDown(Key.C) && AllChosen && !Masked) clipboard.Clipboard?.Invoke(_text);
        else if (input.GetKeyDown(Key.X) && AllChosen && !Masked)
        {
            clipboard.Clipboard?.Invoke(_text);
            DropChosen();
        }
        else if (input.GetKeyDown(Key.V) && clipboard.ClipboardText?.Invoke() is { Length: > 0 } pasted) Paste(pasted);
    }

    void Paste(string pasted)
    {
        var line = new string(pasted.Select(character => character is '\r' or '\n' or '\t' ? ' ' : character).Where(character => !char.IsControl(character)).ToArray());
        DropChosen();
        var room = _characterLimit == 0 ? line.Length : Math.Max(0, _characterLimit - _text.Length);
        if (room < line.Length && room > 0 && char.IsHighSurrogate(line[room - 1])) room--;
        var kept = line[..Math.Min(room, line.Length)];
        if (kept.Length > 0) SetText(_text.Insert(_caret, kept), notify: true, _caret + kept.Length);
    }

    void Press(Key key)
    {
        Act(key);
        _held = key;
        _repeatIn = RepeatDelay;
    }

    void Repeat(InputState input)
    {
        if (!input.GetKey(_held))
        {
            _held = Key.None;
            return;
        }
        for (_repeatIn -= Time.DeltaTime; _repeatIn <= 0 && _held != Key.None; _repeatIn += RepeatInterval) Act(_held);
    }

    void Act(Key key)
    {
        if (AllChosen && key is Key.Backspace or Key.Delete)
        {
            DropChosen();
            return;
        }
        if (AllChosen && key is Key.Left or Key.Right)
        {
            // As in any editor, an arrow first lets go of the choice at its own end.
            AllChosen = false;
            _caret = key == Key.Left ? 0 : _text.Length;
            return;
        }
        AllChosen = false;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                var start = _caret - CharLength(_caret - 1, backwards: true);
                SetText(_text.Remove(start, _caret - start), notify: true, start);
                break;
            case Key.Delete when _caret < _text.Length:
                SetText(_text.Remove(_caret, CharLength(_caret, backwards: false)), notify: true);
                break;
            case Key.Left when _caret > 0:
                _caret -= CharLength(_caret - 1, backwards: true);
                break;
            case Key.Right when _caret < _text.Length:
                _caret += CharLength(_caret, backwards: false);
                break;
        }
        _editedAt = Time.TimeSinceStart;
    }

    void DropChosen()
    {
        if (!AllChosen) return;
        AllChosen = false;
        SetText("", notify: true, 0);
    }

    /// <summary>A character outside the basic plane takes two chars; the caret never stops between them.</summary>
    int CharLength(int index, bool backwards)
    {
        if (backwards) return index > 0 && char.IsSurrogatePair(_text[index - 1], _text[index]) ? 2 : 1;
        return index + 1 < _text.Length && char.IsSurrogatePair(_text[index], _text[index + 1]) ? 2 : 1;
    }

    int CaretAt(float x)
    {
        for (var i = 0; i < _text.Length; i++)
            if (x < (Width(i) + Width(i + 1)) / 2) return i;
        return _text.Length;
    }

    float Width(int characters) => Font.MeasureText(Shown[..characters], _fontSize).X;

    /// <summary>The text as drawn: itself, or one dot per char of a masked secret, so caret positions line up either way.</summary>
    string Shown => Masked ? new string('•', _text.Length) : _text;

    float Inset(Rect local) => MathF.Min(local.Height / 3, 12);

    /// <summary>How far the text is shifted left so the caret stays inside the box.</summary>
    float Scroll(Rect local) => MathF.Max(0, Width(_caret) - (local.Width - 2 * Inset(local)));

    bool CaretVisible() => (Time.TimeSinceStart - _editedAt) % 1.0 < 0.5;
}

/*
 * Drives a text field through whole engine frames, with typed text, key presses and clicks, and
 * checks its text, caret, focus, clipboard and change events. Type, Tap and Chord turn input into
 * frames: text lasts one frame, while a key stays held until a later frame removes it. A field
 * must be focused, by a click or by Select, before typing reaches it.
 */
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class TextInputFieldTests
{
    static (UiScene Ui, TextInputField Field, List<string> Changes) SearchField()
    {
        var ui = new UiScene();
        var field = ui.Add("search", new Rect(100, 600, 400, 50)).AddComponent(new TextInputField { Placeholder = "Search photos", KeyboardKind = KeyboardKind.Search });
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        return (ui, field, changes);
    }

    static void Type(UiScene ui, string text) => ui.Frame(s => s.TypedText = text);

    /// <summary>
    /// The second frame lets go of the key; left held, it would begin to repeat and the next tap of
    /// it would not be a fresh press.
    /// </summary>
    static void Tap(UiScene ui, Key key)
    {
        ui.Frame(s => s.KeysDown.Add(key));
        ui.Frame(s => s.KeysDown.Remove(key));
    }

    /// <summary>
    /// Columns are the starting text, character limit, keys, clipboard before, text after and
    /// clipboard after. A leading * marks a masked field, and 0 sets no limit. Copying with nothing
    /// selected leaves the clipboard alone, each pasted line-break character becomes a space, and a
    /// paste is cut to the room left: "storm" after "sunset" with a limit of 8 adds "st". Left and
    /// Right drop a selection at its start or end.
    /// </summary>
    public static TheoryData<string, int, string, string, string, string> Shortcuts => new()
    {
        { "*secret", 0, "^A ^C", "old", "secret", "old" },
        { "*secret", 0, "^A ^X", "old", "secret", "old" },
        { "*", 0, "^V", "pasted-key", "pasted-key", "pasted-key" },
        { "sunset", 0, "^A Backspace", "", "", "" },
        { "sunset", 0, "^A ^C", "", "sunset", "sunset" },
        { "sunset", 0, "^C", "old", "sunset", "old" },
        { "sunset", 0, "^A ^X", "", "", "sunset" },
        { "sun", 0, "^V", "set\r\nnow", "sunset  now", "set\r\nnow" },
        { "sunset", 0, "^A ^V", "rain", "rain", "rain" },
        { "sunset", 8, "^V", "storm", "sunsetst", "storm" },
        { "ab", 0, "^A type:c", "", "c", "" },
        { "ab", 0, "^A Left type:c", "", "cab", "" },
        { "ab", 0, "^A Right type:c", "", "abc", "" },
    };

    /// <summary>Control with A, C, X and V in any field, against the clipboard the host hands the engine; a masked secret never leaves it.</summary>
    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Control_A_C_X_and_V_select_copy_cut_and_paste(string start, int limit, string keys, string clipboardBefore, string text, string clipboardAfter)
    {
        var clipboard = clipboardBefore;
        // Both delegates share one local variable, so what the field copies is what it would
        // paste, and the test can read it at the end.
        var ui = new UiScene(services: RaylibServices.Headless() with { Clipboard = value => clipboard = value, ClipboardText = () => clipboard });
        var field = ui.Add("field", new Rect(100, 600, 400, 50)).AddComponent(new TextInputField { CharacterLimit = limit, Masked = start.StartsWith('*') });
        field.Select();
        Type(ui, start.TrimStart('*'));

        foreach (var token in keys.Split(' '))
        {
            // Typed text is tested for first because what remains is parsed as a key name, and an
            // unknown name throws.
            if (token.StartsWith("type:")) Type(ui, token[5..]);
            else if (token.StartsWith('^')) Chord(ui, Enum.Parse<Key>(token[1..]));
            else Tap(ui, Enum.Parse<Key>(token));
        }

        Assert.Equal((text, clipboardAfter), (field.Text, clipboard));
    }

    static void Chord(UiScene ui, Key key)
    {
        ui.Frame(s => { s.KeysDown.Add(Key.LeftControl); s.KeysDown.Add(key); });
        ui.Frame(s => { s.KeysDown.Remove(Key.LeftControl); s.KeysDown.Remove(key); });
    }

    [Fact]
    public void A_click_focuses_the_field_which_then_takes_typing_and_a_click_elsewhere_lets_go()
    {
        var (ui, field, changes) = SearchField();

        // Nothing has focus yet, so this text must leave no trace in the changes.
        Type(ui, "ignored");
        ui.Click(300, 625);
        // Four characters in one frame still raise four changes, one for each.
        Type(ui, "cats");
        Tap(ui, Key.Backspace);
        ui.Click(900, 100);
        Type(ui, "dropped");
        field.Select();
        // The line break is not added to the text and raises no change of its own.
        Type(ui, "!\n");
        field.Clear();
        var focusedAfterSelect = field.IsFocused;
        // Disabling takes the focus away, and enabling the field again does not give it back.
        field.Enabled = false;
        ui.Frame();
        field.Enabled = true;

        Assert.Equal(["c", "ca", "cat", "cats", "cat", "cat!", ""], changes);
        Assert.True(focusedAfterSelect);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_caret_moves_with_the_arrows_home_and_end_and_edits_happen_at_the_caret()
    {
        var (ui, field, changes) = SearchField();
        field.Select();
        Type(ui, "rain");
        Tap(ui, Key.Left);
        Tap(ui, Key.Left);
        // The caret stands between "ra" and "in", giving "radin"; Home and Delete then take the r.
        Type(ui, "d");
        Tap(ui, Key.Home);
        Tap(ui, Key.Delete);
        Tap(ui, Key.End);
        Type(ui, "😀");
        // The emoji is two UTF-16 units, and one Backspace must remove both, which leaves the
        // caret at 4.
        Tap(ui, Key.Backspace);
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        Tap(ui, Key.Enter);

        Assert.Equal("adin", field.Text);
        Assert.Equal(4, field.CaretPosition);
        Assert.Equal(["adin"], submitted);
        Assert.Equal("adin😀", changes[^2]);
        field.Text = "sea";
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_pause_and_the_limit_caps_typing()
    {
        var (ui, field, _) = SearchField();
        field.CharacterLimit = 12;
        field.Select();
        Type(ui, "a long query that does not fit");
        var capped = field.Text;

        // Tenth-of-a-second frames: one deletion on the press, none until 0.45 s, then one every 0.04 s.
        ui.Frame(s => s.KeysDown.Add(Key.Backspace), seconds: 0.1f);
        // With the press frame these make 0.5 s, so the last one owes two deletions, for 0.45 and
        // 0.49 s. Together with the first press that is three, from 12 characters to 9.
        for (var frame = 0; frame < 4; frame++) ui.Frame(seconds: 0.1f);
        var afterHalfASecond = field.Text;
        // The release ends the repeat, so neither this frame nor the next may delete more.
        ui.Frame(s => s.KeysDown.Remove(Key.Backspace), seconds: 0.1f);
        ui.Frame(seconds: 0.1f);

        Assert.Equal("a long query", capped);
        Assert.Equal("a long qu", afterHalfASecond);
        Assert.Equal(afterHalfASecond, field.Text);
    }
}

/*
 * Drives the key panel of a complete editor built by EditorHarness and checks the widgets' state
 * together with the parameters that reach the keyer. xUnit constructs the class anew for each
 * test, so no editor state passes from one test to the next, and Dispose closes the harness
 * afterwards. Tests that compare key colours first step the editor until IsEstimating is false,
 * because the estimate sets the key colour. After that they invoke widget events or send pointer
 * and key input, step the editor where the panel has to catch up, and read back Chroma.Keyer's
 * parameters. The last theory leaves the panel alone and checks only how ExportOptions parses the
 * key arguments.
 */
using System.Numerics;
using Backdrop.Export;
using Backdrop.Keying;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;
using Backdrop.Tests.Layers;

namespace Backdrop.Tests.Keying;

/// <summary>The key's controls in the real editor: the colour found in each new foreground, the eyedropper, the amounts.</summary>
[SideBySide]
public sealed class KeyControlsTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public void Dispose() => _editor.Dispose();

    [Theory]
    [InlineData("pure chroma green", "0x00FF00", true)]
    [InlineData("a blue screen", "0x0047BB", true)]
    [InlineData("a grey wall, no screen", "0x808080", false)]
    public void A_new_foreground_is_keyed_against_its_own_screen_colour_or_left_unkeyed_without_one(string what, string colour, bool screen)
    {
        var clip = MediaFixtures.SilentClip(_editor.Root, "backdrop.mp4", colour, 160, 90);
        _editor.LoadForeground(clip);
        // The estimate finishes over editor steps, so an assertion made straight after loading
        // could still see the state before the new clip's colour was found.
        _editor.StepUntil(() => !_editor.Parts.KeyControls.IsEstimating);

        var parts = _editor.Parts;
        Assert.True(parts.Stage.Chroma.IsKeying == screen, $"{what}: keying is {(parts.Stage.Chroma.IsKeying ? "on" : "off")}");
        if (!screen)
        {
            // A grey clip must end with no automatic colour at all, not a poor guess, and the
            // caption has to tell the user why keying is off.
            Assert.Null(parts.KeyControls.AutoColor);
            Assert.Contains("No green or blue screen", parts.Inspector.KeyPanel.Caption.Text);
            return;
        }
        // Skips the 0x prefix and reads two hex digits per channel: 0x0047BB gives 00, 47 and BB,
        // which is 0, 71, 187.
        var expected = Color.FromBytes(Convert.ToByte(colour[2..4], 16), Convert.ToByte(colour[4..6], 16), Convert.ToByte(colour[6..8], 16));
        var found = parts.Stage.Chroma.Keyer!.Parameters.KeyColor;
        // A tolerance of 0.06 is about 15 of 255 levels per channel, which leaves room for the
        // colour to shift on its way through the video.
        Assert.True(Near(found, expected, 0.06f), $"{what}: keyed against {KeyParameters.FormatColor(found)}");
        Assert.Equal(found, parts.Inspector.KeyPanel.Swatch.Color);
    }

    [Fact]
    public void The_eyedropper_picks_from_the_unkeyed_frame_and_Auto_goes_back_to_the_estimate()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        _editor.StepUntil(() => !parts.KeyControls.IsEstimating);
        // Kept before the pick replaces the key colour, so that Auto can be held to exactly this
        // value at the end.
        var estimate = parts.KeyControls.AutoColor!.Value;
        // The default video's corner is its green screen; keyed, the view there shows the background instead.
        var corner = parts.Stage.FrameSpace.ToScreen(parts.Stage.ForegroundLayer.Rect.Min + new Vector2(6, 6));

        parts.Inspector.KeyPanel.Pick.OnClick.Invoke();
        new EditorPointer(_editor).Click(corner);

        var picked = parts.Stage.Chroma.Keyer!.Parameters.KeyColor;
        var source = parts.Stage.ForegroundView.Texture!.GetPixels();
        // Screen y grows upwards while the texture stores its top row first, so a point just above
        // the layer's lower edge lies in one of the last rows. With a height of 90 this is row 86,
        // and the indices below read the red, green and blue of its first pixel.
        var row = parts.Stage.ForegroundView.Texture.Height - 4;
        var expected = Color.FromBytes(source[row * parts.Stage.ForegroundView.Texture.Width * 4], source[row * parts.Stage.ForegroundView.Texture.Width * 4 + 1], source[row * parts.Stage.ForegroundView.Texture.Width * 4 + 2]);
        Assert.False(parts.KeyControls.IsPicking);
        Assert.True(Near(picked, expected, 0.08f), $"picked {KeyParameters.FormatColor(picked)}, the frame there is {KeyParameters.FormatColor(expected)}");
        Assert.StartsWith("Picked", parts.Inspector.KeyPanel.Caption.Text);

        parts.Inspector.KeyPanel.Auto.OnClick.Invoke();
        // Compared without tolerance, since Auto has to bring back the stored estimate itself.
        Assert.Equal(estimate, parts.Stage.Chroma.Keyer.Parameters.KeyColor);
    }

    [Fact]
    public void While_picking_the_preview_is_unkeyed_the_button_is_lit_and_Esc_puts_the_key_back()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        _editor.StepUntil(() => !parts.KeyControls.IsEstimating);
        // The graphic is fetched once, but its colour is read again at each assertion, so one
        // reference shows the button lighting up and going dark.
        var face = parts.Inspector.KeyPanel.Pick.TargetGraphic!;
        Assert.True(parts.Stage.Chroma.IsKeying);

        parts.Inspector.KeyPanel.Pick.OnClick.Invoke();
        _editor.Step();
        Assert.Equal((true, false, Theme.Accent), (parts.KeyControls.IsPicking, parts.Stage.Chroma.IsKeying, face.Color));

        _editor.PressKey(Key.Escape);
        Assert.Equal((false, true, Theme.Control), (parts.KeyControls.IsPicking, parts.Stage.Chroma.IsKeying, face.Color));
        Assert.Matches("^Auto #[0-9A-F]{6}$", parts.Inspector.KeyPanel.Caption.Text);

        // The second pick begins after the backdrop's Off button was pressed and ends with a click
        // instead of Esc. Keying must be on afterwards, and the caption must name a picked colour,
        // no longer an automatic one.
        parts.Inspector.Backdrop.Off.OnClick.Invoke();
        parts.Inspector.KeyPanel.Pick.OnClick.Invoke();
        new EditorPointer(_editor).Click(parts.Stage.FrameSpace.ToScreen(parts.Stage.ForegroundLayer.Rect.Min + new Vector2(6, 6)));
        Assert.Equal((false, true, Theme.Control), (parts.KeyControls.IsPicking, parts.Stage.Chroma.IsKeying, face.Color));
        Assert.Matches("^Picked #[0-9A-F]{6}$", parts.Inspector.KeyPanel.Caption.Text);
    }

    [Fact]
    public void Each_amount_shows_its_value_takes_a_typed_one_resets_on_a_double_click_and_Reset_resets_the_key()
    {
        // The keyer is taken before the video is ready and read to the end, so the test relies on
        // the stage keeping the same Keyer while the clip loads.
        var (panel, keyer) = (_editor.Parts.Inspector.KeyPanel, _editor.Parts.Stage.Chroma.Keyer!);
        var spill = panel.Amounts.Single(row => row.Option == KeyOption.Spill);
        _editor.WaitUntilVideoReady();
        _editor.StepUntil(() => !_editor.Parts.KeyControls.IsEstimating);

        spill.Slider.Value = 0.25f;
        _editor.Step();
        Assert.Equal("0.25", spill.Field.Text);
        spill.Field.OnSubmit.Invoke("0.6");
        Assert.Equal((0.6f, 0.6f, "0.6"), (keyer.Parameters.Spill, spill.Slider.Value, spill.Field.Text));
        // 2 lies outside 0 to 1. It is refused, not clamped to 1: the keyer keeps 0.6 and the
        // field's text goes back to it.
        spill.Field.OnSubmit.Invoke("2");
        Assert.Equal((0.6f, "0.6"), (keyer.Parameters.Spill, spill.Field.Text));

        var pointer = new EditorPointer(_editor);
        var centre = spill.Slider.RectTransform!.WorldRect.Center;
        // One click in the middle of the track sets about 0.5. The second click at the same spot
        // makes it a double click, which must reset the amount to its default.
        pointer.Click(centre);
        Assert.Equal(0.5f, keyer.Parameters.Spill, 0.05f);
        pointer.Click(centre);
        Assert.Equal(KeyOption.Spill.Default, keyer.Parameters.Spill);

        // Moves the rows to 30% of their maximum, 0.9 for a shrink that ends at 3, and then
        // chooses a colour, so Reset has both amounts and colour to restore.
        foreach (var row in panel.Amounts) row.Slider.Value = row.Option.Max * 0.3f;
        _editor.Parts.KeyControls.ChooseKeyColor(Color.FromBytes(10, 200, 30));
        panel.Reset.OnClick.Invoke();
        _editor.Step();
        // Reset returns to the estimated colour, or to chroma green if none was found. Comparing
        // whole parameter values also catches a setting without an amount row, such as ShowMatte.
        var auto = _editor.Parts.KeyControls.AutoColor ?? KeyParameters.ChromaGreen;
        Assert.Equal(KeyParameters.Default with { KeyColor = auto }, keyer.Parameters);
        Assert.All(panel.Amounts, row => Assert.Equal(row.Option.Format(row.Option.Default), row.Field.Text));
    }

    [Fact]
    public void Every_key_change_is_one_undo_step_and_a_slider_drag_is_one()
    {
        var parts = _editor.Parts;
        _editor.WaitUntilVideoReady();
        _editor.StepUntil(() => !parts.KeyControls.IsEstimating);
        _editor.Step(3);
        var keyer = parts.Stage.Chroma.Keyer!;
        var strength = parts.Inspector.KeyPanel.Amount(KeyOption.Strength).RectTransform!.WorldRect;
        // Holds the parameters before the changes and after each of the three, four states in all,
        // for the undo loop to walk back through.
        var states = new List<KeyParameters> { keyer.Parameters };

        // Six moves within one press must leave a single undo step; otherwise an undo would stop
        // at a strength along the way and miss states[0].
        new EditorPointer(_editor).Drag(new Vector2(strength.X + 4, strength.Center.Y), new Vector2(strength.Max.X - 4, strength.Center.Y), steps: 6);
        _editor.Step(3);
        states.Add(keyer.Parameters);
        parts.Inspector.KeyPanel.Amounts.Single(row => row.Option == KeyOption.Softness).Field.OnSubmit.Invoke("0.3");
        _editor.Step(3);
        states.Add(keyer.Parameters);
        parts.KeyControls.ChooseKeyColor(Color.FromBytes(10, 200, 30));
        _editor.Step(3);
        states.Add(keyer.Parameters);
        // If two neighbouring states were equal, an undo that did nothing would pass the loop
        // below.
        Assert.Equal(states.Count, states.Distinct().Count());

        // Runs i from 2 down to 0: the first undo takes back the colour, the second the softness,
        // the third the whole drag.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            _editor.History.Undo();
            _editor.Step(2);
            Assert.Equal(states[i], keyer.Parameters);
        }
        Assert.Equal(KeyOption.Strength.Format(states[0].Strength), parts.Inspector.KeyPanel.Amounts[0].Field.Text);
    }

    [Fact]
    public void The_amounts_reach_the_keyer_the_export_draws_through()
    {
        var panel = _editor.Parts.Inspector.KeyPanel;
        panel.Amount(KeyOption.Strength).Value = 0.7f;
        panel.Amount(KeyOption.Softness).Value = 0.3f;
        panel.Amount(KeyOption.Spill).Value = 0.1f;
        // Shrink moves in whole pixels here, so 1.6 reaches the keyer as 2, while the other
        // amounts arrive as set.
        panel.Amount(KeyOption.Shrink).Value = 1.6f;
        panel.ShowMatte.IsOn = true;

        var parameters = _editor.Parts.Stage.Chroma.Keyer!.Parameters;
        Assert.Equal((0.7f, 0.3f, 0.1f, 2f, true), (parameters.Strength, parameters.Softness, parameters.Spill, parameters.Shrink, parameters.ShowMatte));
    }

    [Theory]
    [InlineData(new[] { "--key-color", "auto" }, null, null)]
    [InlineData(new[] { "--key-color", "#16863c", "--key-strength", "0.6", "--key-shrink", "2" }, "#16863C", null)]
    [InlineData(new[] { "--key-color", "green" }, null, "key colour \"green\" is neither auto nor six hex digits RRGGBB")]
    [InlineData(new[] { "--key-softness", "1.5" }, null, "key softness \"1.5\" is not a number from 0 to 1")]
    [InlineData(new[] { "--key-spill", "lots" }, null, "key spill \"lots\" is not a number from 0 to 1")]
    [InlineData(new[] { "--key-shrink", "4" }, null, "key shrink \"4\" is not a number from 0 to 3")]
    public void The_key_options_are_checked_like_the_others(string[] args, string? color, string? problem)
    {
        var (options, refused) = ExportOptions.Parse(args);

        Assert.Equal(problem, refused);
        if (problem is not null) return;
        // Auto is carried as a null KeyColor, which leaves the colour to be estimated. A given
        // colour is compared in its formatted, upper-case form, so #16863c is expected as #16863C.
        Assert.Equal(color, options!.KeyColor is { } given ? KeyParameters.FormatColor(given) : null);
        if (color is not null) Assert.Equal((0.6f, 2f), (options.KeyAmounts[KeyOption.Strength], options.KeyAmounts[KeyOption.Shrink]));
    }


    /// <summary>
    /// Compares channel by channel with the tolerance included, and ignores alpha.
    /// </summary>
    static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;
}

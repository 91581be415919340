/*
 * Measures the editor's layout at several window sizes and checks what the shell keeps or adds
 * when screens change. The layout tests set the size on the harness's engine, step some frames and
 * only then read world rectangles, since these follow the new size only once frames have run. The
 * shell tests build an AppShell of their own on the same engine, with a second, empty screen to
 * switch to.
 */
using System.Numerics;
using Backdrop.App;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.App;

[SideBySide]
public class EditorLayoutTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public void Dispose() => _editor.Dispose();

    EditorParts Parts => _editor.Parts;

    /// <summary>The composition's share of the window, as the camera shows it on the screen.</summary>
    float CompositionShare(int width, int height)
    {
        _editor.Engine.Screen.Width = width;
        _editor.Engine.Screen.Height = height;
        _editor.Step(3);
        var shown = Parts.Stage.VideoCamera.ScreenRect;
        // This is a fraction of the window's area, so windows of different sizes can be compared.
        return shown.Width * shown.Height / (width * height);
    }

    [Fact]
    public void A_large_window_gives_the_composition_more_room_and_closing_the_frame_panel_gives_it_that_panel()
    {
        var usual = CompositionShare(1280, 720);
        var large = CompositionShare(2560, 1440);
        // 2560×1440 has four times the pixels of 1280×720, yet a layout that merely scaled would
        // keep the same share. The factor 1.5 therefore asks that the bars and panels take
        // relatively less room.
        Assert.True(large > usual * 1.5f, $"at 2560×1440 the composition takes {large:P0} of the window, at 1280×720 {usual:P0}");

        // Called for its side effect: it brings the window back to the usual size before the width
        // with the panel is measured.
        CompositionShare(1280, 720);
        var withPanel = Parts.VideoWrapper.WorldRect.Width;
        Parts.Adjuster.CloseAdjustPanel();
        _editor.Step(2);
        Assert.Equal(withPanel + EditorScreen.RightWidth, Parts.VideoWrapper.WorldRect.Width, 1f);
    }

    [Theory]
    [InlineData(960, 600)]
    [InlineData(960, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Every_button_and_caption_of_the_bars_and_the_frame_panel_is_in_the_window_and_clear_of_the_others(int width, int height)
    {
        _editor.Engine.Screen.Width = width;
        _editor.Engine.Screen.Height = height;
        _editor.WaitUntilVideoReady();
        _editor.Step(2);
        var window = new Rect(0, 0, width, height);
        string[] bars = ["top bar", "transport", "adjust panel"];
        foreach (var bar in bars)
        {
            // Buttons count even without text, and labels only when they show some, so an empty
            // label can't fail the test by its position.
            var shown = Parts.Root.Find(bar)!.GetComponentsInChildren<Graphic>()
                .Where(graphic => graphic.SceneObject.GetComponent<Button>() is not null || graphic is TextLabel { Text.Length: > 0 })
                .Select(graphic => (graphic.SceneObject.Name, Rect: graphic.RectTransform!.WorldRect)).ToArray();
            foreach (var (name, rect) in shown)
                Assert.True(window.Contains(rect.Min) && window.Contains(rect.Max), $"{bar}: {name} at {rect} is outside the {width}×{height} window");
            // Only buttons are compared with each other, as a button's own caption lies on top of
            // it by design. Names tell the controls apart, so pairs of the same name are skipped.
            var controls = shown.Where(item => Parts.Root.Find(bar)!.Find(item.Name)?.GetComponent<Button>() is not null).ToArray();
            foreach (var a in controls)
            foreach (var b in controls)
                if (a.Name != b.Name && Overlap(a.Rect, b.Rect))
                    Assert.Fail($"{bar}: {a.Name} {a.Rect} and {b.Name} {b.Rect} overlap at {width}×{height}");
        }
        var caption = Parts.Root.Find("stage caption")!.GetComponent<TextLabel>()!;
        // The text itself is measured, because a label's rectangle can fit while its text runs
        // past it.
        Assert.True(caption.Font.MeasureText(caption.Text, caption.FontSize).X <= Parts.VideoWrapper.Size.X, "the stage caption fits its stage");
    }

    /// <summary>
    /// Half a pixel of overlap is allowed for rounding. If a ends at 100, b starting at 100 or 99.5
    /// is clear of it, while b starting at 99.4 overlaps.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_setting_holds_each_time_the_editor_is_built_again(bool log)
    {
        var shell = new AppShell(_editor.Engine, new Settings { Log = log }, _editor.Assets);
        shell.Register(EditorScreen.Create());
        shell.Register(new Screen("Elsewhere", Icon.Search, (_, _) => { }));
        var seen = new List<bool>();
        // Going back and forth builds the editor three times, so a setting applied only on the
        // first build would show up in the later entries.
        foreach (var screen in new[] { 0, 1, 0, 1, 0 })
        {
            shell.ShowNow(shell.Screens[screen]);
            _editor.Step();
            seen.Add(_editor.Engine.Log.Enabled);
        }

        Assert.All(seen, enabled => Assert.Equal(log, enabled));
    }

    [Fact]
    public void A_lone_screen_has_no_tab_and_a_second_screen_brings_the_tabs()
    {
        Assert.Null(Parts.Root.Find("tab Editor"));

        var shell = new AppShell(_editor.Engine, new Settings(), _editor.Assets);
        shell.Register(EditorScreen.Create());
        shell.Register(new Screen("Elsewhere", Icon.Search, (_, _) => { }));
        shell.ShowNow(shell.Screens[0]);
        _editor.Step();
        Assert.NotNull(_editor.Engine.Scene.Find("tab Editor"));
        Assert.NotNull(_editor.Engine.Scene.Find("tab Elsewhere"));
    }
}

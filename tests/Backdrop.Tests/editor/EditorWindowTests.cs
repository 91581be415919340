/*
 * Draws the editor in a real window and checks what reaches the screen or a saved picture.
 * WindowEditor wraps the harness for most tests: Run performs steps on the editor, and ReadScreen
 * returns the pixels that CompositionPixel samples at fractions of the composition. The
 * resting-window test builds its own engine instead, because it needs to know which frames were
 * drawn.
 */
using System.Diagnostics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Editor;

[Collection(WindowCollection.Name)]
public class EditorWindowTests(WindowFixture window)
{
    static readonly Color Blue = new(0, 0, 1), Red = new(1, 0, 0);

    [Fact]
    public void The_composition_shows_the_keyed_foreground_over_the_background()
    {
        using var editor = new WindowEditor(window);
        editor.Run(e => e.WaitUntilVideoReady());
        var keyed = editor.ReadScreen();
        ColorAssert.Near(Red, editor.CompositionPixel(keyed, 0.5f, 0.5f));
        // The green around the red square has been keyed out, so the blue background shows; with
        // keying off, the same point gives the green itself.
        ColorAssert.Near(Blue, editor.CompositionPixel(keyed, 0.1f, 0.5f));
        ColorAssert.Near(Blue, editor.CompositionPixel(keyed, 0.6f, 0.15f));

        editor.Run(e => e.Parts.Stage.Chroma.DisableChromaKey());
        var plain = editor.ReadScreen();
        ColorAssert.Near(Red, editor.CompositionPixel(plain, 0.5f, 0.5f));
        ColorAssert.Near(new Color(0, 0.69f, 0.25f), editor.CompositionPixel(plain, 0.1f, 0.5f));
    }

    [Fact]
    public void What_the_key_finds_while_the_window_rests_is_drawn()
    {
        // The key's estimate waits on time as well as on frames; a window at rest steps frames without drawing them,
        // so a colour found in one of those stayed "Looking for the screen's colour…" until the pointer moved.
        long lastDrawn = -1;
        // Notes the number of the last frame drawn. Starting from -1, it equals the clock's count
        // only if the latest stepped frame was drawn too.
        var engine = window.NewEngine((e, painter) => { SceneRenderer.Draw(e, painter); lastDrawn = e.Clock.FrameCount; }, 1280, 720);
        var (caption, drawn) = window.Run(() =>
        {
            using var editor = new EditorHarness(engine) { StepFrame = dt => window.Host.RunFrame(dt) };
            var label = editor.Parts.Inspector.KeyPanel.Caption;
            var clock = Stopwatch.StartNew();
            // Keeps running while the condition is true and feeds no input. After 30 seconds it
            // gives up, and the caption check below then fails showing the text it was stuck on.
            window.Host.Run(() => !label.Text.StartsWith("Auto", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(30));
            return (label.Text, lastDrawn == engine.Clock.FrameCount);
        });

        Assert.StartsWith("Auto #", caption);
        Assert.True(drawn, "the frame that found the screen's colour was not drawn");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 640)]
    public void A_screenshot_is_a_png_of_the_whole_screen_without_alpha_in_the_album(int width, int height)
    {
        using var editor = new WindowEditor(window, width, height);
        editor.Run(e =>
        {
            e.WaitUntilVideoReady();
            e.Parts.Media.StartRoutine(e.Parts.Media.TakeScreenshotAndSave());
            e.StepUntil(() => e.Lines.Any(line => line.StartsWith("Media save result: ")));
        });

        var saved = Path.Combine(editor.Editor.Folders.Pictures, "GalleryTest", "Image.png");
        Assert.Contains("Media save result: True " + saved, editor.Editor.Lines);
        // In a PNG, 8 signature bytes and 8 of chunk length and type come before the header's
        // data. From byte 16 follow width and height, four big-endian bytes each, then bit depth
        // and colour type, so header[9] is the colour type and 2 means RGB without alpha.
        var header = File.ReadAllBytes(saved).AsSpan(16, 10).ToArray();
        var (pngWidth, pngHeight) = (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        Assert.Equal((width, height), (pngWidth, pngHeight));
        Assert.Equal(2, header[9]);
    }
}

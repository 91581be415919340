/*
 * Checks that the composition and its undo history outlive the editor screen. Seen turns the
 * visible state into one line of text, and the tests compare such lines before and after leaving
 * the editor, handing over a picture or undoing. Do, Visit and Undo each run enough steps for the
 * scene to catch up, so Seen is read only after them. The state is taken from the editor's
 * controls and stage, not from the document, so a composition that is kept but not shown again
 * fails too.
 */
using System.Numerics;
using Backdrop.App;
using Backdrop.Document;
using Backdrop.Frame;
using Backdrop.Platform.Input;

namespace Backdrop.Tests.Document;

/// <summary>The composition lives above the screens: leaving the editor for any other screen and coming back shows it as it was left, with its undo.</summary>
[SideBySide]
public sealed class CompositionTripTests : IDisposable
{
    readonly EditorHarness _editor = new(allScreens: true);

    public CompositionTripTests()
    {
        _editor.WaitUntilVideoReady();
        _editor.Step();
    }

    public void Dispose() => _editor.Dispose();

    EditorParts Parts => _editor.Parts;

    /// <summary>What the user sees of the composition, in words.</summary>
    string Seen()
    {
        var layers = string.Join(",", Parts.Stage.Layers.Layers.Select(layer =>
        {
            var rect = layer.Rect;
            return $"{layer.title}@{rect.Center.X:0}:{rect.Center.Y:0}x{rect.Width:0}{(layer.Visible ? "" : " hidden")}";
        }));
        // Read from the selector's highlighted button, so a shape that is restored without its
        // button being marked is noticed.
        var shape = FramePresets.Shapes[Parts.Frame.Shapes.Group.GetComponent<SelectorsController>()!.lastSelectedIndex].Name;
        var trim = Parts.ClipPlayer.Trim;
        return $"{Path.GetFileName(Parts.Stage.ForegroundPlayer.Url)} {trim.In:0.00}-{trim.Out:0.00} {Parts.Inspector.BackgroundCaption.Text} {Parts.Backdrop.Mode} {(Parts.Stage.Chroma.IsKeying ? "keyed" : "plain")} " +
               $"{shape} {Parts.Record.videoWidth}x{Parts.Record.videoHeight} {Parts.Record.Quality} [{layers}]";
    }

    void Do(Action change)
    {
        change();
        _editor.Step(3);
    }

    /// <summary>Shows <paramref name="screen"/> and steps until it is up; back on the editor, until its video is shown again.</summary>
    void Visit(Screen screen)
    {
        _editor.Shell.Show(screen);
        // Show does not promise the new screen at once, so steps run until the scene carries its
        // title.
        _editor.StepUntil(() => _editor.Engine.Scene.Name == screen.Title);
        _editor.Step(3);
        // Only the editor, which is the first screen, has a video to wait for.
        if (screen != _editor.Shell.Screens[0]) return;
        _editor.WaitUntilVideoReady();
        _editor.Step(3);
    }

    /// <summary>
    /// Presses Ctrl+Z through the input, as a user would. The empty snapshot afterwards releases
    /// the keys, so that the next call counts as a new press.
    /// </summary>
    void Undo()
    {
        var down = new InputSnapshot();
        down.KeysDown.UnionWith([Key.LeftControl, Key.Z]);
        _editor.Engine.Input.Feed(down);
        _editor.Step();
        _editor.Engine.Input.Feed(new InputSnapshot());
        _editor.Step(3);
    }

    [Fact]
    public void Every_other_screen_and_back_leaves_the_composition_and_its_undo_as_they_were()
    {
        var clip = MediaFixtures.GreenScreenClip(_editor.Root, "subject.mp4", seconds: 3);
        // Holds the opening state first and then one entry for each of the nine changes, ten in
        // all. Entry i is therefore what must be seen after undoing change i + 1.
        var seen = new List<string> { Seen() };
        Action[] changes =
        [
            () => _editor.LoadForeground(clip),
            () => Parts.ClipPlayer.SetTrim(new Trim(0.5, 2.5)),
            () => EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]),
            () => Parts.Stage.Layers.Layers[^1].Place(Backdrop.Layers.LayerGeometry.Around(new Vector2(400, 300), new Vector2(200, 200))),
            () => EditorLayers.AddText(Parts.Basics),
            () => Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("1:1")].OnClick.Invoke(),
            () => Parts.Frame.Sizes.Buttons[FramePresets.IndexOfSize("720p")].OnClick.Invoke(),
            () => Parts.Inspector.NextBackground.OnClick.Invoke(),
            () => Parts.Inspector.Backdrop.Off.OnClick.Invoke(),
        ];
        foreach (var change in changes)
        {
            Do(change);
            seen.Add(Seen());
        }
        // All states must differ. If two were alike, a change that did nothing, or an undo that
        // was skipped, could pass unseen.
        Assert.Equal(seen.Count, seen.Distinct().Count());

        foreach (var screen in _editor.Shell.Screens.Skip(1))
        {
            Visit(screen);
            Visit(_editor.Shell.Screens[0]);
            // Checked after each trip, so a loss is pinned to the screen that caused it.
            Assert.Equal(seen[^1], Seen());
        }
        // Starts at the state before the last change, index 8, and walks down to 0: nine undos for
        // nine changes, none of them made by the trips between screens.
        for (var i = seen.Count - 2; i >= 0; i--)
        {
            Undo();
            // The last undo takes back the loaded clip, so the first video has to be ready again
            // before it is compared.
            if (i == 0) _editor.WaitUntilVideoReady();
            Assert.Equal(seen[i], Seen());
        }
        Assert.False(_editor.History.CanUndo);
    }

    [Fact]
    public void A_picture_from_another_screen_is_one_step_and_the_editor_comes_back_as_it_was_left()
    {
        Do(() => EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]));
        Do(() => Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("1:1")].OnClick.Invoke());
        var before = Seen();
        var photos = _editor.Shell.Screens.First(screen => screen.Title != "Editor");
        Visit(photos);

        var file = MediaFixtures.Picture(_editor.Root, "photo.png", "orange", 64, 32);
        // The hand-over itself brings the editor back, so no Visit follows; the test just waits
        // for its scene.
        _editor.Shell.HandOverBackground(_editor.Engine.Services.Images!.Load(file, -1)!);
        _editor.StepUntil(() => _editor.Engine.Scene.Name == "Editor");
        _editor.WaitUntilVideoReady();
        _editor.Step(3);

        // Only the background's caption may differ. Sticker, shape and all else in the line must
        // match what was there before leaving.
        Assert.Equal(before.Replace("Picture 1", "Your picture"), Seen());
        // The picture is 64 by 32, and 64 / 32 = 2, so the background keeps the picture's own
        // shape.
        Assert.Equal(2f, Parts.Stage.BackgroundRatio.AspectRatio);
        Undo();
        Assert.Equal(before, Seen());
        // A single undo removed the picture, and the earlier sticker and shape steps must still be
        // there to undo.
        Assert.True(_editor.History.CanUndo);
    }
}

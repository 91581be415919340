/*
 * Drives a whole editor through edits and checks that undo and redo bring back the same
 * composition. The constructor waits until the video is ready and the key estimate has ended, so
 * that start-up work does not mix with a test's own changes. Seen turns the visible state into one
 * string, Do makes a change and lets three frames pass, and Keys presses shortcuts through the
 * input. The tests compare a Seen string taken earlier with the one after moving through the
 * history.
 */
using System.Numerics;
using Backdrop.Document;
using Backdrop.App;
using Backdrop.Frame;
using Backdrop.Layers;
using Backdrop.Platform.Input;
using Backdrop.Tests.Layers;

namespace Backdrop.Tests.History;

[SideBySide]
public class UndoTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public UndoTests()
    {
        _editor.WaitUntilVideoReady();
        _editor.StepUntil(() => !_editor.Parts.KeyControls.IsEstimating);
        _editor.Step();
    }

    public void Dispose() => _editor.Dispose();

    EditorParts Parts => _editor.Parts;

    /// <summary>What the user sees of the composition, in words, so a sequence of steps reads as a list.</summary>
    string Seen()
    {
        var layers = string.Join(",", Parts.Stage.Layers.Layers.Select(layer =>
        {
            var rect = layer.Rect;
            // Positions and widths are rounded to whole units, so a smaller move does not show in
            // the string.
            return $"{layer.title}@{rect.Center.X:0}:{rect.Center.Y:0}x{rect.Width:0}{(layer.Visible ? "" : " hidden")}";
        }));
        var shape = FramePresets.Shapes[Parts.Frame.Shapes.Group.GetComponent<SelectorsController>()!.lastSelectedIndex].Name;
        return $"{Parts.Inspector.BackgroundCaption.Text} {(Parts.Stage.Chroma.IsKeying ? "keyed" : "plain")} {shape} {Parts.Record.videoWidth} [{layers}]";
    }

    /// <summary>
    /// Feeds the keys as held for one frame and then an empty snapshot for another, so that the
    /// next call is a new press and not a key still held.
    /// </summary>
    void Keys(params Key[] keys)
    {
        var down = new InputSnapshot();
        down.KeysDown.UnionWith(keys);
        _editor.Engine.Input.Feed(down);
        _editor.Step();
        _editor.Engine.Input.Feed(new InputSnapshot());
        _editor.Step();
    }

    void Do(Action change)
    {
        change();
        _editor.Step(3);
    }

    [Fact]
    public void A_change_made_in_the_frame_a_new_clips_key_is_found_stays_a_step_of_its_own()
    {
        var clip = MediaFixtures.GreenScreenClip(_editor.Root, "subject.mp4");
        _editor.LoadForeground(clip);
        // A very short frame lets the estimate start without ending it.
        _editor.Step(dt: 0.01f);
        Assert.True(Parts.KeyControls.IsEstimating, "the estimate of the new clip did not start");
        var loaded = Seen();

        // The estimate of a paused clip ends with half a second of time: one long frame ends it in the frame the
        // shape is changed in, as a click landing just then would.
        Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("1:1")].OnClick.Invoke();
        _editor.Step(dt: 0.6f);
        Assert.False(Parts.KeyControls.IsEstimating);
        Keys(Key.LeftControl, Key.Z);

        // One undo takes back the shape alone. Had the shape been folded into the loading of the
        // clip, the clip would be gone too.
        Assert.Equal(loaded, Seen());
        Assert.Equal(clip, Parts.Stage.ForegroundPlayer.Url);
    }

    [Fact]
    public void Undo_walks_back_through_every_kind_of_change_and_redo_walks_forward_again()
    {
        // seen[0] is the starting state and seen[i] the state after i changes.
        var seen = new List<string> { Seen() };
        var pointer = new EditorPointer(_editor);
        // Set by the first change; the later lambdas read it when they run, so adding the sticker
        // must stay first in the array.
        Layer sticker = null!;
        Action[] changes =
        [
            () => sticker = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]),
            () => pointer.Drag(Parts.Stage.FrameSpace.ToScreen(sticker.Rect.Center), Parts.Stage.FrameSpace.ToScreen(sticker.Rect.Center + new Vector2(-500, 250)), steps: 8),
            () => pointer.Wheel(Parts.Stage.FrameSpace.ToScreen(sticker.Rect.Center), 3),
            () => Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("9:16")].OnClick.Invoke(),
            () => Parts.Frame.Sizes.Buttons[FramePresets.IndexOfSize("4K")].OnClick.Invoke(),
            () => Parts.Inspector.Backdrop.Off.OnClick.Invoke(),
            () => Parts.Inspector.NextBackground.OnClick.Invoke(),
            () => Parts.Inspector.Fill.OnClick.Invoke(),
            () => Parts.Stage.Layers.SetVisible(sticker, false),
        ];
        foreach (var change in changes)
        {
            Do(change);
            seen.Add(Seen());
        }
        // Two equal states would let a lost undo step go unnoticed.
        Assert.Equal(seen.Count, seen.Distinct().Count());

        // Nine changes give ten entries. The last is the present state, so the walk starts at
        // index 8 and ends at 0. The drag in eight steps and the wheel turn must each count as a
        // single undo step for this to match.
        for (var i = seen.Count - 2; i >= 0; i--)
        {
            Keys(Key.LeftControl, Key.Z);
            _editor.Step(2);
            Assert.Equal(seen[i], Seen());
        }
        Assert.False(_editor.History.CanUndo);
        for (var i = 1; i < seen.Count; i++)
        {
            // Both redo shortcuts get used: odd positions press Ctrl+Shift+Z, even ones Ctrl+Y.
            Keys(i % 2 == 0 ? [Key.LeftControl, Key.Y] : [Key.LeftControl, Key.LeftShift, Key.Z]);
            _editor.Step(2);
            Assert.Equal(seen[i], Seen());
        }
        Assert.False(_editor.History.CanRedo);
    }

    [Fact]
    public void A_layer_taken_off_comes_back_where_it_was_and_a_new_change_drops_the_redo()
    {
        var sticker = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[1]);
        Do(() => sticker.Place(LayerGeometry.Around(new Vector2(300, 200), new Vector2(180, 90))));
        var placed = Seen();

        Do(() => Parts.Stage.Layers.Remove(sticker));
        // Removing a layer switches its object off and keeps it, so undo can bring back the same
        // instance.
        Assert.False(sticker.SceneObject.ActiveSelf);
        Do(_editor.History.Undo);
        Assert.Equal(placed, Seen());
        Assert.True(sticker.SceneObject.ActiveSelf);

        Do(_editor.History.Redo);
        Assert.DoesNotContain(sticker, Parts.Stage.Layers.Layers);
        // Leaves a redo waiting, so the next change has one to drop.
        Do(_editor.History.Undo);
        Do(() => Parts.Inspector.PreviousBackground.OnClick.Invoke());
        Assert.False(_editor.History.CanRedo);
        Do(_editor.History.Undo);
        Assert.Equal(placed, Seen());
    }

    [Fact]
    public void The_users_picture_stays_in_the_carousel_and_undo_brings_back_the_one_before()
    {
        var orange = MediaFixtures.Picture(_editor.Root, "orange.png", "orange", 200, 100);
        var green = MediaFixtures.Picture(_editor.Root, "green.png", "green", 100, 200);
        Do(() => Parts.Media.ShowPicture(orange));
        var first = Parts.Stage.BackgroundView.Texture;
        Assert.Equal("Your picture", Parts.Inspector.BackgroundCaption.Text);
        Do(Parts.Stage.Carousel.Next);
        Assert.Equal("Picture 1", Parts.Inspector.BackgroundCaption.Text);
        Do(Parts.Stage.Carousel.Previous);
        Assert.Same(first, Parts.Stage.BackgroundView.Texture);

        Do(() => Parts.Media.ShowPicture(green));
        // The ratio is width by height: 100 / 200 = 0.5 here, and 200 / 100 = 2 for the orange
        // picture.
        Assert.Equal(0.5f, Parts.Stage.BackgroundRatio.AspectRatio);
        Do(_editor.History.Undo);
        // The replaced picture's texture has to outlive its replacement, because undo shows the
        // same object.
        Assert.Same(first, Parts.Stage.BackgroundView.Texture);
        Assert.Equal(2f, Parts.Stage.BackgroundRatio.AspectRatio);
        Assert.Equal("Your picture", Parts.Inspector.BackgroundCaption.Text);
    }
}

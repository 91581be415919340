/*
 * Checks the layer stack through the controls that change it: the inspector's buttons, the layer
 * list, the Delete key, the cross on the selection and the text panel. Stack.Layers tells what the
 * composition holds, while DrawnOrder reads what the canvas shows, and the tests compare the two.
 * The panels follow the stack when the editor steps, so a test steps before it looks at them. The
 * harness is made anew for each test case, with its video ready.
 */
using System.Numerics;
using Backdrop.App;
using Backdrop.Layers;
using Backdrop.Platform.Input;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Layers;

[SideBySide]
public class LayerStackTests : IDisposable
{
    readonly EditorHarness _editor = new();

    public LayerStackTests() => _editor.WaitUntilVideoReady();

    public void Dispose() => _editor.Dispose();

    EditorParts Parts => _editor.Parts;
    LayerStack Stack => Parts.Stage.Layers;

    void Key(Key key)
    {
        var down = new InputSnapshot();
        down.KeysDown.Add(key);
        // The key goes down for one frame and up in the next; without the empty snapshot it would
        // stay held, and a second call would not be a new press.
        _editor.Engine.Input.Feed(down);
        _editor.Step();
        _editor.Engine.Input.Feed(new InputSnapshot());
        _editor.Step();
    }

    /// <summary>A row of the layer list by its layer's title, as it is after this frame's rebuild.</summary>
    Button RowButton(string title, string button)
    {
        // The button is looked up again on each call, since one kept from before a change could
        // belong to a row that has been replaced.
        _editor.Step();
        return Parts.Root.Find("layer " + title)!.Find(button)!.GetComponent<Button>()!;
    }

    /// <summary>
    /// The canvas's children from the bottom of the picture to the top. Hidden layers and children
    /// that are no layers are left out, so a hidden layer is missing here but still in
    /// Stack.Layers.
    /// </summary>
    string[] DrawnOrder() => Parts.Stage.VideoCanvas.SceneObject.Children.Where(child => child.ActiveSelf && child.GetComponent<Layer>() is not null)
        .Select(child => child.GetComponent<Layer>()!.title).ToArray();

    [Fact]
    public void A_new_composition_holds_the_video_alone_and_the_buttons_add_stickers_and_texts_on_top()
    {
        Assert.Equal(["Video"], Stack.Layers.Select(layer => layer.title));
        Assert.Null(Parts.Root.Scene.Find("star sticker"));

        Parts.Inspector.Layers.Stickers[0].OnClick.Invoke();
        Parts.Inspector.Layers.AddText.OnClick.Invoke();
        _editor.Step();

        // Later additions come last, which puts them on top, and the newest one is selected.
        Assert.Equal(["Video", "Red", "Your text"], DrawnOrder());
        Assert.Equal(LayerKind.Text, Stack.Selected!.Kind);
        Assert.True(Parts.Root.Find("section Text")!.ActiveSelf, "the text's controls show while it is selected");
    }

    [Fact]
    public void Delete_and_the_cross_take_a_layer_off_the_video_stays_and_a_sticker_can_be_added_again()
    {
        var first = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]);
        var second = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[1]);
        _editor.Step();

        // Adding a layer selects it, so Delete takes the second sticker. The type is written in
        // full because plain Key means the helper method in this class.
        Key(Platform.Input.Key.Delete);
        Assert.DoesNotContain(second, Stack.Layers);
        // Leaving the list is not enough; the object must be inactive as well, or it would still
        // be drawn.
        Assert.False(second.SceneObject.ActiveSelf);

        Stack.Select(first);
        _editor.Step();
        Parts.Selection.Remove.OnClick.Invoke();
        Assert.DoesNotContain(first, Stack.Layers);

        // The same key on the video must change nothing: it is the one layer that cannot be taken
        // off.
        Stack.Select(Parts.Stage.ForegroundLayer);
        Key(Platform.Input.Key.Delete);
        _editor.Step();
        Assert.Equal([Parts.Stage.ForegroundLayer], Stack.Layers);
        Assert.False(Parts.Selection.Remove.SceneObject.ActiveSelf, "the video offers no cross");

        // The first sticker was removed above, and adding it again must give a layer that is
        // listed and drawn.
        var again = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]);
        _editor.Step();
        Assert.Equal(["Video", "Red"], DrawnOrder());
        Assert.True(again.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_list_hides_a_layer_and_moves_it_up_and_down_the_drawing_order()
    {
        EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[0]);
        var white = EditorLayers.AddSticker(Parts.Basics, Parts.Stickers[1]);
        Assert.Equal(["Video", "Red", "White"], DrawnOrder());

        RowButton("White", "down").OnClick.Invoke();
        Assert.Equal(["Video", "White", "Red"], DrawnOrder());
        // The first press brings White below the video, to the bottom; the second has nowhere to
        // go and must leave the order alone.
        RowButton("White", "down").OnClick.Invoke();
        RowButton("White", "down").OnClick.Invoke();
        Assert.Equal(["White", "Video", "Red"], DrawnOrder());
        RowButton("White", "up").OnClick.Invoke();
        Assert.Equal(["Video", "White", "Red"], DrawnOrder());

        // The same button hides and shows. Hiding keeps the layer's position, so it returns
        // between Video and Red.
        RowButton("White", "show").OnClick.Invoke();
        Assert.Equal(["Video", "Red"], DrawnOrder());
        Assert.Contains(white, Stack.Layers);
        RowButton("White", "show").OnClick.Invoke();
        Assert.Equal(["Video", "White", "Red"], DrawnOrder());
    }

    [Fact]
    public void The_text_controls_edit_the_selected_words_their_size_colour_and_pill()
    {
        Parts.Inspector.Layers.AddText.OnClick.Invoke();
        _editor.Step();
        var text = Stack.Selected!.GetComponent<TextLayer>()!;
        var panel = Parts.Root.GetComponentInChildren<TextLayerPanel>()!;
        Assert.True(panel.field.IsFocused && panel.field.AllChosen, "a new text's words wait to be typed over");

        // All the words are chosen, so the typed ones replace them instead of being added to them.
        var typing = new InputSnapshot { TypedText = "Hi" };
        _editor.Engine.Input.Feed(typing);
        _editor.Step();
        // Measured with the new words already in place, so the growth checked below comes from the
        // controls and not from the typing.
        var narrow = text.Layer.Rect.Width;
        panel.Larger.OnClick.Invoke();
        panel.Swatches[2].OnClick.Invoke();
        panel.Pill.IsOn = false;
        _editor.Step();

        Assert.Equal("Hi", text.Label.Text);
        // One press on Larger multiplies the starting size of 72 by 1.2, which gives 86.4.
        Assert.Equal(72 * 1.2f, text.Label.FontSize, 0.01f);
        Assert.Equal(TextLayerPanel.Colors[2], text.Label.Color);
        Assert.False(text.Pill.SceneObject.ActiveSelf);
        Assert.True(text.Layer.Rect.Width > narrow, "the layer grows with its words");
        // The title follows the words, and the layer list finds its rows by that title.
        Assert.Equal("Hi", text.Layer.title);
    }

    public static TheoryData<string> Selections => new() { "on the stage", "in the layer list" };

    [Theory]
    [MemberData(nameof(Selections))]
    public void A_text_selected_again_later_brings_back_its_controls_with_its_own_words_and_they_edit_it(string where)
    {
        var first = EditorLayers.AddText(Parts.Basics).GetComponent<TextLayer>()!;
        var panel = Parts.Root.GetComponentInChildren<TextLayerPanel>()!;
        // The field writes to the selected text, which is the one just added, so Hello goes to the
        // first text and World to the second.
        panel.field.Text = "Hello";
        var second = EditorLayers.AddText(Parts.Basics).GetComponent<TextLayer>()!;
        panel.field.Text = "World";
        // Selecting the video in between closes the controls, so they have to be filled anew when
        // the text is chosen again.
        Stack.Select(Parts.Stage.ForegroundLayer);
        _editor.Step();
        Assert.False(Parts.Root.Find("section Text")!.ActiveSelf, "the controls go while the video is selected");

        // Two ways back to the first text: straight through the stack, or by its row in the list,
        // which carries its new words as a name.
        if (where == "on the stage") Stack.Select(first.Layer);
        else Parts.Root.Find("layer Hello")!.GetComponent<Button>()!.OnClick.Invoke();
        _editor.Step();
        Assert.True(Parts.Root.Find("section Text")!.ActiveSelf, "the controls come back");
        // The field must show the first text's words, although it last held the second's.
        Assert.Equal("Hello", panel.field.Text);
        panel.Larger.OnClick.Invoke();
        panel.field.Text = "Hello again";
        _editor.Step();

        Assert.Equal(("Hello again", 72 * 1.2f), (first.Label.Text, first.Label.FontSize));
        // The second text keeps its words and size, which shows that the panel let go of it when
        // the selection changed.
        Assert.Equal(("World", 72f), (second.Label.Text, second.Label.FontSize));
    }
}

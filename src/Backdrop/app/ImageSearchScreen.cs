/*
 * Builds the Pixabay search screen in code and wires its parts into one search component. Create
 * wraps Build as a Screen; Build lays out the search row, the stage and the hand-over button, then
 * gives them to a PixabayImageSearchExample placed on the picture object. Button and Enter both
 * end in its DoSearch, and its PictureShown callback swaps the hint for "Use as background". That
 * button takes the texture out of the view and passes it to the shell. The search component is
 * created after the parts its callback captures.
 */
using System.Numerics;
using Backdrop.ImageSearch;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The keyword image search: a search field and button under the top bar, the picture found on a stage below, the
/// line naming its source, and a message line for searches that show nothing.
/// </summary>
public static class ImageSearchScreen
{
    public const string Title = "Image search";
    const float Margin = 24;
    const float RowHeight = 40;
    const float ButtonWidth = 128;

    public const string NoKeyHint =
        "No Pixabay key is set — paste one in Settings (the gear in the top bar). Without a key, ./run.sh photo-service serves a local stand-in.";

    public static Screen Create() => new(Title, Icon.Search, (scene, shell) => Build(scene, shell));

    public static PixabayImageSearchExample Build(Scene scene, AppShell shell)
    {
        var root = scene.CreateUiObject("image search");
        root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
        UiKit.Place(UiKit.Panel(scene, "window", root, Theme.Window).SceneObject, Vector2.Zero, Vector2.One);
        TopBar.Build(scene, root, shell);

        var field = BuildSearchRow(scene, root, out var button);
        // The key is read while the screen is built, and the same test picks the hint's wording,
        // its colour and whether a button to Settings is added.
        var noKey = shell.Settings.PixabayKey.Length == 0;
        var (picture, hint, source) = BuildStage(scene, root, noKey);
        if (noKey) PhotoScreens.AddOpenSettings(scene, hint, shell, new Vector2(0.5f, 0.5f), new Vector2(0, -48));
        var messages = MessageLine.Build(scene, root, 76);
        var (use, useButton) = BuildUseButton(scene, root, picture.GetComponent<TextureView>()!, shell);
        var search = picture.AddComponent(new PixabayImageSearchExample
        {
            SearchInput = field, pixabay_apikey = shell.Settings.PixabayKey, ApiHost = shell.Settings.PixabayHost,
            TellUser = messages.Show,
            PictureShown = () =>
            {
                hint.SetActive(false);
                use.SetActive(true);
            },
        });
        // Gets the live search, so the source line and the hand-over button can follow its state.
        root.AddComponent(new ImageSearchStatus { search = search, Line = source, UseAsBackground = useButton });
        button.OnClick.Bind(search.DoSearch);
        // The submitted text is dropped because the component holds the field itself, so both
        // routes start the same search.
        field.OnSubmit.AddListener(_ => search.DoSearch());
        field.Select();
        return search;
    }

    static TextInputField BuildSearchRow(Scene scene, SceneObject root, out Button button)
    {
        // Field and button share this top edge; BuildStage repeats the 20 and adds RowHeight and
        // another 20 to start below the row, so change them together.
        var top = TopBar.Height + 20;
        var field = scene.CreateUiObject("search field", root).AddComponent(new TextInputField
        {
            Color = Theme.Control, TextColor = Theme.Text, PlaceholderColor = Theme.TextDim, FontSize = Theme.BodySize + 2,
            Placeholder = "A keyword, such as sunset", CharacterLimit = PixabayImageSearchExample.MaxKeywordLength, KeyboardKind = KeyboardKind.Search,
        });
        // The right inset is 24 + 128 + 12 = 164, while the button's left edge lies 152 from the
        // right, which leaves a gap of 12.
        UiKit.Row(field.SceneObject, top, RowHeight, Margin, Margin + ButtonWidth + 12);
        button = UiKit.Button(scene, "search", root, "Search", Icon.Search, Theme.Accent);
        var rect = UiKit.Row(button.SceneObject, top, RowHeight, 0, Margin);
        // Row stretches the button across the width; moving the left anchor to the right edge and
        // the left offset to -152 turns that into a fixed width of 128 with a margin of 24.
        rect.AnchorMin = rect.AnchorMin with { X = 1 };
        rect.OffsetMin = rect.OffsetMin with { X = -Margin - ButtonWidth };
        return field;
    }

    /// <summary>"Use as background": the picture shown leaves this screen for the editor's background, which then owns it.</summary>
    static (SceneObject Root, Button Button) BuildUseButton(Scene scene, SceneObject root, TextureView picture, AppShell shell)
    {
        var use = UiKit.Button(scene, "use as background", root, "Use as background", Icon.Check, Theme.Accent);
        UiKit.Pin(use.SceneObject, new Vector2(1, 0), new Vector2(200, 36), new Vector2(-Margin, 10));
        use.OnClick.AddListener(() =>
        {
            // Nothing happens without a texture, which also covers a second press after the
            // picture was handed over.
            if (picture.Texture is not { } shown) return;
            // The view lets go of the texture before the shell gets it, so two holders never claim
            // it at once.
            picture.Texture = null;
            shell.HandOverBackground(shown);
        });
        // Hidden until PictureShown turns it on, since there is nothing to hand over before that.
        use.SceneObject.SetActive(false);
        return (use.SceneObject, use);
    }

    static (SceneObject Picture, SceneObject Hint, TextLabel Source) BuildStage(Scene scene, SceneObject root, bool noKey)
    {
        var stage = UiKit.Panel(scene, "stage", root, Theme.Stage, 0.04f).SceneObject;
        UiKit.Place(stage, Vector2.Zero, Vector2.One, Margin, 56, Margin, TopBar.Height + 20 + RowHeight + 20);
        var hint = UiKit.Label(scene, "hint", stage, noKey ? NoKeyHint : "Type a keyword and press Search or Enter.",
            Theme.BodySize, noKey ? Theme.Danger : Theme.TextDim, HorizontalAlignment.Center);
        UiKit.Place(hint.SceneObject, Vector2.Zero, Vector2.One, 220, 0, 220, 0);

        var picture = scene.CreateUiObject("picture", stage);
        UiKit.Place(picture, Vector2.Zero, Vector2.One, 8, 8, 8, 8);
        picture.AddComponent(new TextureView { RaycastTarget = false });
        picture.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 16 / 9f });

        var source = UiKit.Label(scene, "source", root, "", Theme.SmallSize, Theme.TextDim);
        // The right inset of 244 keeps a long source line clear of the button, whose left edge is
        // 224 from the right.
        UiKit.Place(source.SceneObject, Vector2.Zero, new Vector2(1, 0), Margin, 18, Margin + 220, -38);
        return (picture, hint.SceneObject, source);
    }
}

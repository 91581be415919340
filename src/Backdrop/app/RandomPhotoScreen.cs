/*
 * Lays out the random photo screen and hands its widgets to a SimpleRandomExampleScript, which is
 * attached to the root last, when everything it refers to exists. Sibling order matters: what is
 * added later to the same parent is drawn over what came before. Whether a key is set is read
 * during the build and decides between the waiting text and the no-key hint.
 */
using System.Numerics;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// One random featured photo, fetched as the screen opens and shown whole on a stage that fills the window, with
/// its credit, "Another" and "Use as background" along the bottom.
/// </summary>
public static class RandomPhotoScreen
{
    public const string Title = "Random photo";
    const float Margin = PhotoScreens.Margin;
    /// <summary>
    /// The heading's row starts 16 below the top bar and is 26 tall, so 56 leaves a gap of 14 above
    /// the stage.
    /// </summary>
    const float StageTop = TopBar.Height + 56;
    const float BarHeight = 64;

    public static Screen Create() => new(Title, Icon.Refresh, (scene, shell) => Build(scene, shell));

    public static SimpleRandomExampleScript Build(Scene scene, AppShell shell)
    {
        var root = PhotoScreens.BuildRoot(scene, shell, "random photo");
        var heading = UiKit.Label(scene, "heading", root, "A random featured photo, new each time this screen opens", Theme.TitleSize);
        UiKit.Row(heading.SceneObject, TopBar.Height + 16, 26, Margin, Margin);

        var stage = UiKit.Panel(scene, "stage", root, Theme.Stage, 0.02f).SceneObject;
        // The insets run left, bottom, right, top; the bottom one keeps the stage clear of the
        // credit and buttons.
        UiKit.Place(stage, Vector2.Zero, Vector2.One, Margin, BarHeight, Margin, StageTop);
        // Behind the photo, which covers it once it arrives.
        var waiting = UiKit.Label(scene, "waiting", stage, "Fetching a photo…", Theme.BodySize, Theme.TextDim, HorizontalAlignment.Center);
        UiKit.Place(waiting.SceneObject, Vector2.Zero, Vector2.One);
        var photo = scene.CreateUiObject("photo", stage);
        UiKit.Place(photo, Vector2.Zero, Vector2.One, 8, 8, 8, 8);
        var view = photo.AddComponent(new TextureView { RaycastTarget = false });
        // FitInParent shows the whole picture inside the stage, uncropped, starting from a 3:2
        // shape.
        photo.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 3 / 2f });
        // Without a key the hint takes the place of the waiting text.
        if (!PhotoScreens.HasKey(shell.Settings)) waiting.SceneObject.SetActive(false);
        PhotoScreens.AddNoKeyHint(scene, root, shell, StageTop + 24);
        // Added to the stage after the photo, so a failure's message and Retry show on top of it.
        var (problem, problemText, retry) = PhotoScreens.AddProblem(scene, stage);
        var (byLine, onService) = PhotoGalleryScreen.BuildAttribution(scene, root, Theme.BodySize);
        // No photo has arrived yet, so there is nobody to credit.
        byLine.Text = "";
        onService.Text = "";
        // Both vertical anchors are at the bottom edge, so 14 and -50 give a strip from 14 to 50,
        // as tall as the 36-unit buttons beside it.
        UiKit.Place(byLine.SceneObject, Vector2.Zero, new Vector2(0.5f, 0), Margin, 14, 0, -50);
        var another = UiKit.Button(scene, "another", root, "Another", Icon.Refresh);
        // 212 is the 200 width of "Use as background" plus a gap of 12.
        UiKit.Pin(another.SceneObject, new Vector2(1, 0), new Vector2(120, 36), new Vector2(-Margin - 212, 14));
        var use = UiKit.Button(scene, "use as background", root, "Use as background", Icon.Check, Theme.Accent);
        UiKit.Pin(use.SceneObject, new Vector2(1, 0), new Vector2(200, 36), new Vector2(-Margin, 14));
        // WaitingSign is null without a key, so the script has no reference through which to show
        // the hidden text again.
        return root.AddComponent(new SimpleRandomExampleScript
        {
            rawImage = view, WaitingSign = PhotoScreens.HasKey(shell.Settings) ? waiting.SceneObject : null,
            Problem = problem, ProblemText = problemText, RetryButton = retry,
            AnotherButton = another, UseAsBackgroundButton = use, ByLine = byLine, OnService = onService,
            HandBackground = shell.HandOverBackground,
        });
    }
}

/*
 * Lays out a screen for one fixed photo search and leaves the searching to
 * SimpleSearchExampleScript. Create wraps Build for the shell; Build places the headings, the
 * scrolling grid and the notices, then gives the script the grid's content, a cell template from
 * BuildCell and the problem controls. CaptionHeight is shared by the grid's sizing and the cell's
 * layout, so the two must change together.
 */
using System.Numerics;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The simplest search: one fixed search as the screen opens, its nine thumbnails in a grid sized so all nine fit the
/// window whatever its shape, each credited under its picture.
/// </summary>
public static class SimpleSearchScreen
{
    public const string Title = "Simple search";
    const float Margin = PhotoScreens.Margin;
    /// <summary>
    /// The bar's 52 plus 76 gives 128, which is 12 below the end of the description line at 52 + 44
    /// + 20 = 116.
    /// </summary>
    const float GridTop = TopBar.Height + 76;
    const float CaptionHeight = 24;

    public static Screen Create() => new(Title, Icon.Search, (scene, shell) => Build(scene, shell));

    public static SimpleSearchExampleScript Build(Scene scene, AppShell shell)
    {
        var root = PhotoScreens.BuildRoot(scene, shell, "simple search");
        var heading = UiKit.Label(scene, "heading", root, "Watermelon, in landscape", Theme.TitleSize);
        UiKit.Row(heading.SceneObject, TopBar.Height + 16, 26, Margin, Margin);
        var about = UiKit.Label(scene, "about", root, "One fixed search for nine photos as the screen opens; each thumbnail fills its cell as it arrives.",
            Theme.BodySize, Theme.TextDim);
        UiKit.Row(about.SceneObject, TopBar.Height + 44, 20, Margin, Margin);

        var node = scene.CreateUiObject("results", root);
        var grid = node.AddComponent(new ScrollView { Layout = ScrollLayout.Grid, Spacing = 16, Padding = 8 });
        // The insets are 8 less than Margin because the grid pads its content by 8, so the cells
        // line up with the headings.
        UiKit.Place(node, Vector2.Zero, Vector2.One, Margin - 8, 40, Margin - 8, GridTop);
        node.AddComponent(new GridReflow { Grid = grid, MinCellWidth = 160, PictureAspect = 3 / 2f, CaptionHeight = CaptionHeight, FitItems = 9 });
        PhotoScreens.AddNoKeyHint(scene, root, shell, GridTop);
        PhotoScreens.AddCredit(scene, root);
        var (problem, problemText, retry) = PhotoScreens.AddProblem(scene, root);

        var templates = scene.CreateUiObject("templates", root);
        // Hiding the parent keeps the template off the screen while the cell's own active flag
        // stays on, so a copy placed under the visible grid shows without being switched on.
        templates.SetActive(false);
        return root.AddComponent(new SimpleSearchExampleScript
        {
            resultsContainer = grid.Content, photoTemplate = BuildCell(scene, templates),
            Problem = problem, ProblemText = problemText, RetryButton = retry,
        });
    }

    /// <summary>A rounded placeholder whose picture, once it arrives, is cropped to fill it, over its credit line.</summary>
    static SceneObject BuildCell(Scene scene, SceneObject parent)
    {
        var cell = UiKit.Panel(scene, "thumbnail", parent, Theme.PanelRaised, 0.05f);
        cell.RaycastTarget = false;
        var frame = UiKit.Panel(scene, "frame", cell.SceneObject, Theme.Well);
        frame.RaycastTarget = false;
        // Leaves the bottom CaptionHeight of the cell free for the credit line.
        UiKit.Place(frame.SceneObject, Vector2.Zero, Vector2.One, 0, CaptionHeight, 0, 0);
        // Needed because the picture is sized to cover the frame and may spill past it; the mask
        // cuts off the excess.
        frame.SceneObject.AddComponent<RectMask>();
        var picture = scene.CreateUiObject("picture", frame.SceneObject);
        picture.AddComponent(new TextureView { RaycastTarget = false });
        // Covers the frame at the given ratio: at 3 / 2, a frame 150 by 150 gets a picture 225
        // wide and 150 tall, so 75 of its width is hidden.
        picture.AddComponent(new RatioKeeper { Mode = RatioMode.EnvelopeParent, AspectRatio = 3 / 2f });
        var (byLine, _) = PhotoGalleryScreen.BuildAttribution(scene, cell.SceneObject, Theme.SmallSize);
        // Anchored to the cell's bottom edge; the negative top inset raises the strip to
        // CaptionHeight, exactly the space the frame leaves.
        UiKit.Place(byLine.SceneObject, Vector2.Zero, new Vector2(1, 0), 8, 0, 8, -CaptionHeight);
        return cell.SceneObject;
    }
}

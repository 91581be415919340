using System.Numerics;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The simplest search: one fixed search as the screen opens, its thumbnails in a grid that fills the window.</summary>
public static class SimpleSearchScreen
{
    public const string Title = "Simple search";
    const float Margin = PhotoScreens.Margin;
    const float GridTop = TopBar.Height + 76;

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
        UiKit.Place(node, Vector2.Zero, Vector2.One, Margin - 8, 40, Margin - 8, GridTop);
        node.AddComponent(new GridReflow { grid = grid, minCellWidth = 300, pictureAspect = 3 / 2f });
        PhotoScreens.AddNoKeyHint(scene, root, shell.Settings, GridTop);
        PhotoScreens.AddCredit(scene, root);

        var templates = scene.CreateUiObject("templates", root);
        templates.SetActive(false);
        return root.AddComponent(new SimpleSearchExampleScript { resultsContainer = grid.Content, photoTemplate = BuildCell(scene, templates) });
    }

    /// <summary>A rounded placeholder whose picture, once it arrives, is cropped to fill it.</summary>
    static SceneObject BuildCell(Scene scene, SceneObject parent)
    {
        var cell = UiKit.Panel(scene, "thumbnail", parent, Theme.Well, 0.05f);
        cell.RaycastTarget = false;
        cell.SceneObject.AddComponent<RectMask>();
        var picture = scene.CreateUiObject("picture", cell.SceneObject);
        picture.AddComponent(new TextureView { RaycastTarget = false });
        picture.AddComponent(new RatioKeeper { Mode = RatioMode.EnvelopeParent, AspectRatio = 3 / 2f });
        return cell.SceneObject;
    }
}

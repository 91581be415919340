/*
 * Builds the browser window's whole object tree in the constructor and keeps the parts that change
 * or get clicked in get-only properties. Each static Build method adds one band under the object
 * it is given and returns its controls as a tuple, list or single label. No click handler is
 * attached here; the buttons are exposed for that. MediaBrowserTiles reads the scroll view and
 * ViewportSize to lay out its tiles, then calls ShowScroll with the offset and content height,
 * which must describe the same layout.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// The objects of the media browser's window, built once: a dimmed backdrop that keeps the pointer from the
/// screen below, a dialog with a title bar, a side bar of places, a path bar, the scrolling grid and a footer
/// with the status line and the Cancel and Open buttons.
/// </summary>
sealed class MediaBrowserView
{
    /// <summary>
    /// These sizes are in layout units and shared by the constructor and the Build methods, so
    /// changing one moves the neighbouring areas with it. The button insets are plain numbers and
    /// do not follow.
    /// </summary>
    const float HeaderHeight = 58;
    const float FooterHeight = 66;
    const float SidebarWidth = 212;
    const float PathBarHeight = 40;

    public MediaBrowserView(SceneObject root, MediaBrowserRequest request)
    {
        UiKit.Panel(root, "Backdrop", Place.Stretch(), Theme.Dim);
        var dialog = UiKit.Panel(root, "Dialog", Place.Stretch(56, 34, 56, 34), Theme.Panel, 12, Theme.Outline).SceneObject;
        Title = BuildHeader(dialog, request.Title);
        Close = UiKit.FlatButton(dialog, "Close", Place.FromTopRight(14, 13, 32, 32), "", Icon.Close);
        Places = BuildSidebar(dialog, request.Folders);
        // The extra unit on three sides leaves the one-unit lines of the header, footer and side
        // bar uncovered.
        var main = UiKit.Node(dialog, "Main", Place.Stretch(SidebarWidth + 1, FooterHeight + 1, 0, HeaderHeight + 1));
        (Up, PathField, PathOutline) = BuildPathBar(main);
        // The path bar spans 16 to 56 from the top, so the grid starts at 66. Layout is None
        // because MediaBrowserTiles positions the tiles and sizes the content itself.
        Grid = UiKit.Node(main, "Grid", Place.Stretch(4, 0, 4, PathBarHeight + 26)).AddComponent(new ScrollView { Layout = ScrollLayout.None, ScrollSensitivity = 60 });
        // The value is discarded, so only the getter's own effect matters; keep it ahead of the
        // thumb, which joins the same object.
        _ = Grid.Content;
        // Parented to the scroll view rather than its content, so it does not scroll away; its
        // height is zero until ShowScroll sets it.
        ScrollThumb = UiKit.Panel(Grid.SceneObject, "Scroll thumb", Place.FromTopRight(3, 0, 5, 0), Theme.Outline, 2.5f);
        ScrollThumb.RaycastTarget = false;
        var notice = UiKit.Node(main, "Notice", Place.Stretch(40, 40, 40, PathBarHeight + 60));
        Message = UiKit.Text(notice, "Message", Place.Centered(600, 60), "", Theme.BodySize, Theme.TextDim, HorizontalAlignment.Center);
        Message.Wrap = true;
        NoticeIcon = UiKit.Node(notice, "Icon", new Place(new(0.5f), new(0.5f), new(-28, 34), new(28, 90)))
            .AddComponent(new SpriteView { Sprite = Sprite.FromIcon(Icon.Folder), Color = Theme.Outline, RaycastTarget = false });
        (Status, Cancel, Open) = BuildFooter(dialog, request.SaveName is null ? "Open" : "Save");
    }

    public TextLabel Title { get; }
    public Button Close { get; }
    public IReadOnlyList<(Button Button, string Folder)> Places { get; }
    public Button Up { get; }
    public TextInputField PathField { get; }
    public SpriteView PathOutline { get; }
    public ScrollView Grid { get; }
    public SpriteView ScrollThumb { get; }
    public TextLabel Message { get; }
    public SpriteView NoticeIcon { get; }

    /// <summary>Shows why the grid is empty, or nothing when <paramref name="message"/> is empty.</summary>
    public void ShowNotice(string message)
    {
        Message.Text = message;
        NoticeIcon.Enabled = message.Length > 0;
    }
    public TextLabel Status { get; }
    public Button Cancel { get; }
    public Button Open { get; }

    static TextLabel BuildHeader(SceneObject dialog, string title)
    {
        var label = UiKit.Text(dialog, "Title", Place.TopBand(HeaderHeight, 0, 24, 60), "", Theme.TitleSize, Theme.Text, HorizontalAlignment.Left);
        label.Font = dialog.Scene.Engine.Services.Fonts.Bold;
        label.Text = title;
        UiKit.Rule(dialog, "HeaderLine", Place.TopBand(1, HeaderHeight));
        return label;
    }

    static IReadOnlyList<(Button, string)> BuildSidebar(SceneObject dialog, GalleryFolders folders)
    {
        var sidebar = UiKit.Panel(dialog, "Sidebar", Place.LeftBand(SidebarWidth, 0, FooterHeight + 1, HeaderHeight + 1), Theme.Sidebar).SceneObject;
        UiKit.Panel(sidebar, "Edge", Place.Stretch(SidebarWidth - 1, 0, 0, 0), Theme.Divider);
        var caption = UiKit.Text(sidebar, "Caption", Place.TopBand(20, 18, 20, 12), "", Theme.SmallSize, Theme.Faint, HorizontalAlignment.Left);
        caption.Text = "PLACES";
        (string Name, Icon Icon, string Folder)[] places =
            [("Pictures", Icon.Image, folders.Pictures), ("Videos", Icon.Video, folders.Videos), ("Home", Icon.Folder, folders.Home)];
        // ToArray creates the buttons once; a lazy Select would add a new set on each enumeration.
        // Rows start at 46, 88 and 130, leaving 4 units between them.
        return places.Select((place, i) =>
            (UiKit.FlatButton(sidebar, place.Name, Place.TopBand(38, 46 + i * 42, 10, 10), place.Name, place.Icon), place.Folder)).ToArray();
    }

    static (Button, TextInputField, SpriteView) BuildPathBar(SceneObject main)
    {
        var up = UiKit.DialogButton(main, "Up", Place.FromTopLeft(16, 16, PathBarHeight, PathBarHeight), "", false, Icon.ArrowUp);
        var box = UiKit.Node(main, "Path", Place.TopBand(PathBarHeight, 16, 16 + PathBarHeight + 10, 16));
        var outline = box.AddComponent(new SpriteView { Sprite = Sprite.Rounded(8), Color = Theme.None, Outline = Theme.Outline, RaycastTarget = false });
        // Inset by one unit so that the field leaves the outline around it visible.
        var field = UiKit.Node(box, "Field", Place.Stretch(1, 1, 1, 1)).AddComponent(new TextInputField
        {
            Color = Theme.Field, TextColor = Theme.Text, PlaceholderColor = Theme.Faint, FontSize = Theme.BodySize,
            Placeholder = "Type a folder and press Enter",
        });
        return (up, field, outline);
    }

    static (TextLabel, Button, Button) BuildFooter(SceneObject dialog, string action)
    {
        UiKit.Rule(dialog, "FooterLine", Place.BottomBand(1, FooterHeight));
        var status = UiKit.Text(dialog, "Status", Place.BottomBand(FooterHeight, 0, 24, 300), "", Theme.SmallSize + 1, Theme.TextDim, HorizontalAlignment.Left);
        var open = UiKit.DialogButton(dialog, "Open", Place.FromBottomRight(20, 14, 116, 38), action, true);
        var cancel = UiKit.DialogButton(dialog, "Cancel", Place.FromBottomRight(148, 14, 116, 38), "Cancel", false);
        // Cancel and Open have the same type, so the compiler would not notice if this order
        // stopped matching the constructor's assignment.
        return (status, cancel, open);
    }

    /// <summary>Sizes the scroll thumb to the share of the content in view and moves it with <paramref name="offset"/>; hidden when all of it fits.</summary>
    public void ShowScroll(float offset, float contentHeight)
    {
        var height = ViewportSize.Y;
        var range = contentHeight - height;
        ScrollThumb.SceneObject.SetActive(range > 0.5f);
        // Past this point the content is taller than the viewport, so neither division below can
        // be by zero.
        if (range <= 0.5f) return;
        // A viewport of 600 over content of 2400 gives a thumb of 150, and an offset of 900 out of
        // 1800 puts it at 225. Very long content would shrink it to almost nothing, hence the
        // minimum of 28.
        var thumb = MathF.Max(28, height * height / contentHeight);
        var top = (height - thumb) * Math.Clamp(offset / range, 0, 1);
        Place.FromTopRight(3, top, 5, thumb).Apply(ScrollThumb.RectTransform!);
    }

    /// <summary>The grid's viewport size in layout units.</summary>
    public Vector2 ViewportSize => Grid.RectTransform?.Size ?? Vector2.Zero;
}

/*
 * Builds the window's object tree in one constructor pass and hands its live parts to the owner
 * through get-only properties. Each static builder creates one region under the dialog and returns
 * the controls the owner needs, which the constructor stores. No click or text handler is attached
 * here, so the owner wires the buttons and the path field itself. After construction the owner
 * calls ShowNotice when the grid has nothing to show and ShowScroll when the offset or content
 * height changes. ShowScroll reads the grid's current size, so its result holds only until the
 * next layout change.
 */
using System.Numerics;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Device;

/// <summary>
/// The objects of the media browser's window, built once: a dimmed backdrop that keeps the pointer from the
/// screen below, a dialog with a title bar, a side bar of places, a path bar, the scrolling grid and a footer
/// with the status line and the Cancel and Open buttons.
/// </summary>
sealed class MediaBrowserView
{
    /// <summary>
    /// Header, footer and side bar sizes are shared by neighbouring regions, which add 1 to them to
    /// leave room for the one-unit divider lines. Changing one here moves the neighbours with it.
    /// </summary>
    const float HeaderHeight = 58;
    const float FooterHeight = 66;
    const float SidebarWidth = 212;
    const float PathBarHeight = 40;

    public MediaBrowserView(SceneObject root, MediaBrowserRequest request)
    {
        GalleryPlace.Stretch().Create(root, "Backdrop").AddComponent(new GalleryPanel { Color = GalleryTheme.Dim });
        var dialog = GalleryPlace.Stretch(56, 34, 56, 34).Create(root, "Dialog");
        dialog.AddComponent(new GalleryPanel { Color = GalleryTheme.Background, Outline = GalleryTheme.Outline, CornerRadius = 12 });
        Title = BuildHeader(dialog, request.Title);
        Close = GalleryButton.CreateFlat(dialog, "Close", GalleryPlace.FromTopRight(14, 13, 32, 32), "", Icon.Close);
        Places = BuildSidebar(dialog, request.Folders);
        // Stretch takes left, bottom, right and top insets, so this region starts at 213 from the
        // left and keeps 67 free below and 59 above.
        var main = GalleryPlace.Stretch(SidebarWidth + 1, FooterHeight + 1, 0, HeaderHeight + 1).Create(dialog, "Main");
        (Up, PathField, PathOutline) = BuildPathBar(main);
        // The top inset of 66 clears the path bar, which starts at 16 and is 40 high, and leaves a
        // gap of 10.
        Grid = GalleryPlace.Stretch(4, 0, 4, PathBarHeight + 26).Create(main, "Grid").AddComponent(new ScrollView { Layout = ScrollLayout.None, ScrollSensitivity = 60 });
        // The value is dropped, so only the effect of reading the property counts. It happens
        // before the thumb is added under the same object; keep that order.
        _ = Grid.Content;
        // The thumb hangs on the grid's own object and not on its content, so ShowScroll has to
        // place it. Its height is 0 until then, and it takes no pointer input, so it only
        // indicates the position.
        ScrollThumb = GalleryPlace.FromTopRight(3, 0, 5, 0).Create(Grid.SceneObject, "Scroll thumb")
            .AddComponent(new GalleryPanel { Color = GalleryTheme.Outline, CornerRadius = 2.5f, RaycastTarget = false });
        var notice = GalleryPlace.Stretch(40, 40, 40, PathBarHeight + 60).Create(main, "Notice");
        Message = Label(notice, "Message", GalleryPlace.Centered(600, 60), GalleryTheme.BodySize, GalleryTheme.Secondary, HorizontalAlignment.Center);
        Message.Wrap = true;
        // The icon is a 56 by 56 square starting 34 from the centre. The message box is 60 high
        // and reaches 30 from the centre, which leaves 4 between them.
        NoticeIcon = new GalleryPlace(new(0.5f), new(0.5f), new(-28, 34), new(28, 90)).Create(notice, "Icon")
            .AddComponent(new SpriteView { Sprite = Sprite.FromIcon(Icon.Folder), Color = GalleryTheme.Outline, RaycastTarget = false });
        (Status, Cancel, Open) = BuildFooter(dialog);
    }

    public TextLabel Title { get; }
    public GalleryButton Close { get; }
    /// <summary>
    /// Pairs each button with the folder it stands for, in the order shown, because the button
    /// itself carries only the display name.
    /// </summary>
    public IReadOnlyList<(GalleryButton Button, string Folder)> Places { get; }
    public GalleryButton Up { get; }
    public TextInputField PathField { get; }
    public GalleryPanel PathOutline { get; }
    public ScrollView Grid { get; }
    public GalleryPanel ScrollThumb { get; }
    public TextLabel Message { get; }
    public SpriteView NoticeIcon { get; }

    /// <summary>Shows why the grid is empty, or nothing when <paramref name="message"/> is empty.</summary>
    public void ShowNotice(string message)
    {
        Message.Text = message;
        // Only the icon needs switching off, since a label with empty text draws nothing.
        NoticeIcon.Enabled = message.Length > 0;
    }
    public TextLabel Status { get; }
    public GalleryButton Cancel { get; }
    public GalleryButton Open { get; }

    static TextLabel BuildHeader(SceneObject dialog, string title)
    {
        // The right inset of 60 keeps the title clear of the close button, which takes up the last
        // 46 units.
        var label = Label(dialog, "Title", GalleryPlace.TopBand(HeaderHeight, 0, 24, 60), GalleryTheme.TitleSize, GalleryTheme.Text, HorizontalAlignment.Left);
        label.Font = GalleryTheme.Bold;
        label.Text = title;
        Divider(dialog, "HeaderLine", GalleryPlace.TopBand(1, HeaderHeight));
        return label;
    }

    static IReadOnlyList<(GalleryButton, string)> BuildSidebar(SceneObject dialog, GalleryFolders folders)
    {
        var sidebar = GalleryPlace.LeftBand(SidebarWidth, 0, FooterHeight + 1, HeaderHeight + 1).Create(dialog, "Sidebar");
        sidebar.AddComponent(new GalleryPanel { Color = GalleryTheme.Sidebar });
        // A left inset of 211 in a bar 212 wide leaves a line one unit wide along the right edge.
        GalleryPlace.Stretch(SidebarWidth - 1, 0, 0, 0).Create(sidebar, "Edge").AddComponent(new GalleryPanel { Color = GalleryTheme.Divider });
        var caption = Label(sidebar, "Caption", GalleryPlace.TopBand(20, 18, 20, 12), GalleryTheme.SmallSize, GalleryTheme.Faint, HorizontalAlignment.Left);
        caption.Text = "PLACES";
        (string Name, Icon Icon, string Folder)[] places =
            [("Pictures", Icon.Image, folders.Pictures), ("Videos", Icon.Video, folders.Videos), ("Home", Icon.Folder, folders.Home)];
        // Rows start at 46, 88 and 130, each 38 high with a gap of 4. ToArray runs the projection
        // once; a lazy sequence would create the buttons again on every enumeration.
        return places.Select((place, i) =>
            (GalleryButton.CreateFlat(sidebar, place.Name, GalleryPlace.TopBand(38, 46 + i * 42, 10, 10), place.Name, place.Icon), place.Folder)).ToArray();
    }

    static (GalleryButton, TextInputField, GalleryPanel) BuildPathBar(SceneObject main)
    {
        var up = GalleryButton.Create(main, "Up", GalleryPlace.FromTopLeft(16, 16, PathBarHeight, PathBarHeight), "", false, Icon.ArrowUp);
        // The left inset is 66: the margin of 16, the Up button's 40 and a gap of 10.
        var box = GalleryPlace.TopBand(PathBarHeight, 16, 16 + PathBarHeight + 10, 16).Create(main, "Path");
        // The outline is a separate panel with a clear fill, so its colour can change without
        // touching the field. The field is inset by 1 on each side to leave the outline visible.
        var outline = box.AddComponent(new GalleryPanel { Color = Color.Clear, Outline = GalleryTheme.Outline, CornerRadius = 8, RaycastTarget = false });
        var field = GalleryPlace.Stretch(1, 1, 1, 1).Create(box, "Field").AddComponent(new TextInputField
        {
            Color = GalleryTheme.Field, TextColor = GalleryTheme.Text, PlaceholderColor = GalleryTheme.Faint, FontSize = GalleryTheme.BodySize,
            Placeholder = "Type a folder and press Enter",
        });
        return (up, field, outline);
    }

    static (TextLabel, GalleryButton, GalleryButton) BuildFooter(SceneObject dialog)
    {
        Divider(dialog, "FooterLine", GalleryPlace.BottomBand(1, FooterHeight));
        // The right inset of 300 keeps the status clear of the buttons: Cancel's left edge is 148
        // + 116 = 264 from the right.
        var status = Label(dialog, "Status", GalleryPlace.BottomBand(FooterHeight, 0, 24, 300), GalleryTheme.SmallSize + 1, GalleryTheme.Secondary, HorizontalAlignment.Left);
        var open = GalleryButton.Create(dialog, "Open", GalleryPlace.FromBottomRight(20, 14, 116, 38), "Open", true);
        var cancel = GalleryButton.Create(dialog, "Cancel", GalleryPlace.FromBottomRight(148, 14, 116, 38), "Cancel", false);
        return (status, cancel, open);
    }

    static void Divider(SceneObject parent, string name, GalleryPlace place) =>
        place.Create(parent, name).AddComponent(new GalleryPanel { Color = GalleryTheme.Divider, RaycastTarget = false });

    static TextLabel Label(SceneObject parent, string name, GalleryPlace place, float size, Color color, HorizontalAlignment alignment) =>
        place.Create(parent, name).AddComponent(new TextLabel
        {
            FontSize = size, Color = color, HorizontalAlignment = alignment, VerticalAlignment = VerticalAlignment.Middle,
            Wrap = false, RichText = false, RaycastTarget = false,
        });

    /// <summary>Sizes the scroll thumb to the share of the content in view and moves it with <paramref name="offset"/>; hidden when all of it fits.</summary>
    public void ShowScroll(float offset, float contentHeight)
    {
        var height = ViewportSize.Y;
        var range = contentHeight - height;
        // Half a unit of overflow still counts as fitting. The return below also keeps a zero or
        // negative range out of the division.
        ScrollThumb.SceneObject.SetActive(range > 0.5f);
        if (range <= 0.5f) return;
        // With a viewport of 400 and content of 1000 the thumb is 160 high; at offset 300 of a
        // range of 600 its top is at 120. For very long content the minimum of 28 keeps it
        // visible.
        var thumb = MathF.Max(28, height * height / contentHeight);
        // The clamp holds the thumb at either end when the offset runs past the content.
        var top = (height - thumb) * Math.Clamp(offset / range, 0, 1);
        GalleryPlace.FromTopRight(3, top, 5, thumb).Apply(ScrollThumb.RectTransform!);
    }

    /// <summary>The grid's viewport size in layout units.</summary>
    public Vector2 ViewportSize => Grid.RectTransform?.Size ?? Vector2.Zero;
}

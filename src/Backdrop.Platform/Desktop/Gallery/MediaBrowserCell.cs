/*
 * Draws one grid item and turns pointer events into hover colour and clicks. Create builds the
 * node tree once; after that Show rebinds the same nodes to whichever entry the tile stands for.
 * Show fills in the texts, then goes through ShowPicture for the thumbnail or icon and ShowState
 * for the colours, which the pointer handlers also call. The tile only borrows its texture:
 * MediaBrowserThumbnails owns it and may destroy it.
 */
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>
/// One tile of the browser's grid: a thumbnail or an icon, the name and a detail line. Tiles are pooled and
/// rebound as the grid scrolls, so a tile knows only the index it shows now and reports clicks by that index.
/// </summary>
sealed class MediaBrowserCell : Component, IPointerHandler
{
    const float Inset = 8;
    /// <summary>
    /// The rows below are placed by hand to fit this: inset 8 plus 100 ends the frame at 108, the
    /// name starts at 114 and the detail at 135. A new height means moving both.
    /// </summary>
    const float FrameHeight = 100;
    static readonly Sprite FolderIcon = Sprite.FromIcon(Icon.Folder);
    static readonly Sprite VideoIcon = Sprite.FromIcon(Icon.Video);
    static readonly Sprite ImageIcon = Sprite.FromIcon(Icon.Image);
    static readonly Sprite FileIcon = Sprite.FromIcon(Icon.Settings);
    static readonly Sprite Tile = Sprite.Rounded(Theme.Radius);

    SpriteView _background = null!;
    TextureView _thumbnail = null!;
    SpriteView _icon = null!;
    SpriteView _badge = null!;
    TextLabel _badgeText = null!;
    TextLabel _name = null!;
    TextLabel _detail = null!;
    MediaBrowserEntry? _entry;
    /// <summary>
    /// The width of the last Show; together with _entry it tells whether the texts need fitting
    /// again, and ShowPicture derives the frame's shape from it.
    /// </summary>
    float _width;
    bool _hovered;
    bool _selected;

    /// <summary>
    /// Stays -1 until the first Show, and OnPointerClick ignores clicks until then.
    /// </summary>
    public int Index { get; private set; } = -1;
    public Action<int>? Clicked { get; set; }

    public static MediaBrowserCell Create(SceneObject content)
    {
        var node = content.Scene.CreateUiObject("Cell", content);
        var cell = new MediaBrowserCell { _background = node.AddComponent(new SpriteView { Sprite = Tile, OutlineWidth = 2 }) };
        var frame = UiKit.Panel(node, "Frame", Place.TopBand(FrameHeight, Inset, Inset, Inset), Theme.Well, Theme.SmallRadius);
        // The frame and what lies in it take no raycasts, so the pointer reaches the tile's
        // background behind them.
        frame.RaycastTarget = false;
        cell._thumbnail = UiKit.Node(frame.SceneObject, "Thumbnail", Place.Stretch()).AddComponent(new TextureView { RaycastTarget = false });
        cell._icon = UiKit.Node(frame.SceneObject, "Icon", Place.Centered(46, 46)).AddComponent(new SpriteView { RaycastTarget = false });
        cell._badge = UiKit.Panel(frame.SceneObject, "Badge", Place.FromBottomRight(5, 5, 46, 19), Theme.Shade, 4);
        cell._badge.RaycastTarget = false;
        cell._badgeText = UiKit.Text(cell._badge.SceneObject, "Duration", Place.Stretch(), "", 11.5f, Theme.Text, HorizontalAlignment.Center);
        cell._name = UiKit.Text(node, "Name", Place.TopBand(20, 114, Inset - 2, Inset - 2), "", 14, Theme.Text, HorizontalAlignment.Center);
        cell._detail = UiKit.Text(node, "Detail", Place.TopBand(16, 135, Inset - 2, Inset - 2), "", Theme.SmallSize, Theme.TextDim, HorizontalAlignment.Center);
        return node.AddComponent(cell);
    }

    /// <summary>Shows <paramref name="entry"/> as item <paramref name="index"/> in a tile <paramref name="width"/> wide; the thumbnail and length appear once loaded.</summary>
    public void Show(MediaBrowserEntry entry, int index, bool selected, Texture? thumbnail, double? duration, float width)
    {
        // Fitting the name is repeated only for another entry object or width. The rest runs on
        // every call, because a thumbnail, a duration or the selection can change while the entry
        // stays the same.
        if (!ReferenceEquals(entry, _entry) || width != _width)
        {
            _entry = entry;
            _width = width;
            // The name's box leaves out Inset - 2 = 6 on each side, so its width is width - 12,
            // the same as width - 2 * 8 + 4.
            _name.Text = Theme.Fit(entry.Name, _name.Font, _name.FontSize, width - 2 * Inset + 4);
            _detail.Text = entry.IsFolder ? "Folder" : $"{KindName(entry.Kind)} · {MediaBrowserText.Size(entry.Size)}";
        }
        Index = index;
        _selected = selected;
        ShowPicture(entry, thumbnail);
        _badge.SceneObject.SetActive(duration is not null);
        if (duration is { } seconds) _badgeText.Text = MediaBrowserText.Duration(seconds);
        ShowState();
    }

    void IPointerHandler.OnPointerEnter(PointerEvent pointer)
    {
        _hovered = true;
        ShowState();
    }

    void IPointerHandler.OnPointerExit(PointerEvent pointer)
    {
        _hovered = false;
        ShowState();
    }

    void IPointerHandler.OnPointerClick(PointerEvent pointer)
    {
        if (Index >= 0) Clicked?.Invoke(Index);
    }

    /// <summary>
    /// A tile switched off under the pointer would otherwise come back highlighted for another
    /// item.
    /// </summary>
    protected internal override void OnDisable() => _hovered = false;

    void ShowPicture(MediaBrowserEntry entry, Texture? thumbnail)
    {
        // A destroyed texture counts as none, so the icon takes its place.
        var shown = thumbnail is { IsDestroyed: false } ? thumbnail : null;
        _thumbnail.Texture = shown;
        _thumbnail.Enabled = shown is not null;
        if (shown is not null) _thumbnail.UvRect = Cover(shown.Width / (float)shown.Height, (_width - 2 * Inset) / FrameHeight);
        _icon.Enabled = shown is null;
        _icon.Sprite = entry.IsFolder ? FolderIcon : entry.Kind switch { MediaKind.Video => VideoIcon, MediaKind.Image => ImageIcon, _ => FileIcon };
        _icon.Color = entry.IsFolder ? Theme.Folder : Theme.Faint;
    }

    void ShowState()
    {
        // Selection wins over hover, and only a selected tile has an outline.
        _background.Color = _selected ? Theme.AccentSoft : _hovered ? Theme.PanelHover : Theme.PanelRaised;
        _background.Outline = _selected ? Theme.Accent : null;
    }

    /// <summary>The part of a picture that fills a frame of another shape without stretching: the middle, cut at the long sides.</summary>
    internal static Rect Cover(float pictureAspect, float frameAspect)
    {
        // Written as a negation so that NaN, from a 0 by 0 picture, also returns the whole
        // picture.
        if (!(pictureAspect > 0)) return Rect.Unit;
        if (pictureAspect > frameAspect)
        {
            // A picture of aspect 2 in a frame of 1.5 keeps 1.5 / 2 = 0.75 of its width, starting
            // at 0.125.
            var width = frameAspect / pictureAspect;
            return new Rect((1 - width) / 2, 0, width, 1);
        }
        // A picture of aspect 0.75 in a frame of 1.5 keeps half its height, starting at 0.25.
        var height = pictureAspect / frameAspect;
        return new Rect(0, (1 - height) / 2, 1, height);
    }

    static string KindName(MediaKind kind) => kind switch { MediaKind.Video => "Video", MediaKind.Image => "Image", _ => "File" };

}

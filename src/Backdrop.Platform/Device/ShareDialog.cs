/*
 * Shows a modal choice of share targets and reports the outcome through one callback. Open creates
 * the canvas and the component, then Build lays out the window from the sheet, top to bottom, with
 * heights that depend on the files and details present. Clicks reach Choose or Cancel, and both
 * end in Finish, while OnDestroy covers a dialog that is destroyed without an answer. The
 * _answered flag ties these paths together so that the callback runs once. The preview is decoded
 * on a worker thread and handed back on the main thread, where it is shown or, if the dialog has
 * gone, destroyed.
 */
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Device;

/// <summary>
/// The share sheet's window over the current screen: the file with a preview, the subject, text and link, a row
/// of targets and Cancel. A target that fails to start says so in the status line and the dialog stays; a target
/// that starts, Cancel, the close button and Escape answer once and close it.
/// </summary>
sealed class ShareDialog : Component
{
    const float Width = 600;
    const float Margin = 22;
    const float HeaderHeight = 58;
    const float FooterHeight = 66;
    const float CardHeight = 92;
    const float RowHeight = 26;
    const float TileGap = 10;
    const float WidestTile = 150;
    const float TileHeight = 98;

    readonly List<(Button Button, ShareTarget Target)> _tiles = new();
    /// <summary>
    /// Cancelled in OnDestroy. It stops a video grab in progress and tells the continuation in
    /// LoadPreview that a late still has no dialog to go to.
    /// </summary>
    readonly CancellationTokenSource _previewLoad = new();
    ShareSheet _sheet = null!;
    /// <summary>
    /// The second argument is the target's name for Shared and null for the other results.
    /// </summary>
    Action<ShareResult, string?> _onClosed = null!;
    TextLabel _status = null!;
    Button _cancel = null!;
    TextureView _preview = null!;
    /// <summary>
    /// Set before the callback runs, in both Finish and OnDestroy; whichever comes first gives the
    /// answer.
    /// </summary>
    bool _answered;

    public IReadOnlyList<string> TargetNames => _tiles.Select(tile => tile.Target.Name).ToArray();
    internal Button CancelButton => _cancel;
    /// <summary>
    /// Throws when no tile has this name, and picks the leftmost when several share it.
    /// </summary>
    internal Button TileOf(string name) => _tiles.First(tile => tile.Target.Name == name).Button;
    internal string StatusText => _status.Text;

    public static ShareDialog Open(Engine engine, ShareSheet sheet, IReadOnlyList<ShareTarget> targets, Action<ShareResult, string?> onClosed)
    {
        var scene = engine.Scene;
        var root = scene.CreateUiObject("Share dialog");
        // One above the media browser's order, so the sheet also covers an open browser.
        root.AddComponent(new Canvas { SortOrder = MediaBrowser.SortOrder + 1 });
        // Reuses the scene's event system if there is one. One added here sits on the dialog's
        // root and goes away with it.
        if (scene.FindComponent<UiEventSystem>() is null) root.AddComponent<UiEventSystem>();
        // The sheet and callback are set before Build, which reads the sheet.
        var dialog = root.AddComponent(new ShareDialog { _sheet = sheet, _onClosed = onClosed });
        dialog.Build(root, targets);
        return dialog;
    }

    /// <summary>Runs the target as a click on its tile would.</summary>
    public void Choose(ShareTarget target)
    {
        if (_answered) return;
        // Run returns null on success or the problem as text. After a problem _answered stays
        // false, so the user can try this or another target.
        if (target.Run() is { } problem)
        {
            _status.Text = problem;
            return;
        }
        Finish(ShareResult.Shared, target.Name);
    }

    public void Cancel() => Finish(ShareResult.NotShared, null);

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Cancel();
    }

    protected internal override void OnDestroy()
    {
        // Cancelling first makes a still that arrives from now on get destroyed by the
        // continuation; the one already shown belongs to the dialog and is destroyed next.
        _previewLoad.Cancel();
        _preview.Texture?.Destroy();
        // Reached without an answer when something other than Finish destroys the object. Unknown
        // still tells the caller that the dialog is gone.
        if (_answered) return;
        _answered = true;
        _onClosed(ShareResult.Unknown, null);
    }

    void Finish(ShareResult result, string? target)
    {
        if (_answered) return;
        // The flag must be set before Destroy, or OnDestroy would report Unknown as well. The
        // callback comes last, when the dialog is already on its way out.
        _answered = true;
        SceneObject.Destroy();
        _onClosed(result, target);
    }

    void Build(SceneObject root, IReadOnlyList<ShareTarget> targets)
    {
        GalleryPlace.Stretch().Create(root, "Backdrop").AddComponent(new GalleryPanel { Color = GalleryTheme.Dim });
        var details = Details();
        // The sum must match the steps of y below, or the tiles run into the footer. One file and
        // two details give 58 + 18 + 108 + 52 + 46 + 98 + 20 + 66 = 466.
        var height = HeaderHeight + 18 + (_sheet.Files.Count > 0 ? CardHeight + 16 : 0) + details.Count * RowHeight + 46 + TileHeight + 20 + FooterHeight;
        var dialog = GalleryPlace.Centered(Width, height).Create(root, "Dialog");
        dialog.AddComponent(new GalleryPanel { Color = GalleryTheme.Background, Outline = GalleryTheme.Outline, CornerRadius = 12 });
        Label(dialog, GalleryPlace.TopBand(HeaderHeight, 0, 24, 60), "Share", GalleryTheme.TitleSize, GalleryTheme.Text).Font = GalleryTheme.Bold;
        GalleryButton.CreateFlat(dialog, "Close", GalleryPlace.FromTopRight(14, 13, 32, 32), "", Icon.Close).Button.OnClick.AddListener(Cancel);
        Line(dialog, GalleryPlace.TopBand(1, HeaderHeight));
        // Distance from the dialog's top edge, growing downwards as each block is placed.
        var y = HeaderHeight + 18;
        if (_sheet.Files.Count > 0)
        {
            BuildCard(dialog, y);
            y += CardHeight + 16;
        }
        foreach (var (key, value) in details)
        {
            Label(dialog, GalleryPlace.FromTopLeft(Margin, y, 84, RowHeight), key, GalleryTheme.SmallSize + 0.5f, GalleryTheme.Secondary);
            // The labels do not wrap, so the value is fitted to the 460 units right of the key
            // column.
            var shown = GalleryTheme.Fit(value, Font.Default, GalleryTheme.BodySize - 0.5f, Width - 2 * Margin - 96);
            Label(dialog, GalleryPlace.FromTopLeft(Margin + 96, y, Width - 2 * Margin - 96, RowHeight), shown, GalleryTheme.BodySize - 0.5f, GalleryTheme.Text);
            y += RowHeight;
        }
        Label(dialog, GalleryPlace.FromTopLeft(Margin, y + 14, 300, 20), "SHARE TO", GalleryTheme.SmallSize, GalleryTheme.Faint);
        // Tiles share 556 units less the gaps. Five targets get (556 - 40) / 5 = 103.2 each; three
        // would get about 178 and are held to 150. The inner Max keeps the divisor at 1 for an
        // empty list.
        var tileWidth = MathF.Min(WidestTile, (Width - 2 * Margin - (targets.Count - 1) * TileGap) / Math.Max(1, targets.Count));
        for (var i = 0; i < targets.Count; i++) BuildTile(dialog, targets[i], new Rect(Margin + i * (tileWidth + TileGap), y + 46, tileWidth, TileHeight));
        BuildFooter(dialog);
    }

    List<(string Key, string Value)> Details()
    {
        var rows = new List<(string, string)>();
        if (_sheet.Subject is { Length: > 0 } subject) rows.Add(("Subject", subject));
        // Each row is a single line high, so line breaks in the message become spaces.
        if (_sheet.Text is { Length: > 0 } text) rows.Add(("Message", text.ReplaceLineEndings(" ")));
        if (_sheet.Url is { Length: > 0 } url) rows.Add(("Link", url));
        return rows;
    }

    /// <summary>
    /// Needs at least one file. Only the first is pictured and described; the others appear as a
    /// count.
    /// </summary>
    void BuildCard(SceneObject dialog, float y)
    {
        var file = _sheet.Files[0];
        var card = GalleryPlace.TopBand(CardHeight, y, Margin, Margin).Create(dialog, "File");
        card.AddComponent(new GalleryPanel { Color = GalleryTheme.Panel, CornerRadius = GalleryTheme.Radius, RaycastTarget = false });
        var well = GalleryPlace.FromTopLeft(10, 10, 128, 72).Create(card, "Preview");
        well.AddComponent(new GalleryPanel { Color = GalleryTheme.Well, CornerRadius = GalleryTheme.SmallRadius, RaycastTarget = false });
        var kind = KindOf(file);
        var icon = GalleryPlace.Centered(36, 36).Create(well, "Icon").AddComponent(new SpriteView
        {
            Sprite = Sprite.FromIcon(kind == MediaKind.Video ? Icon.Video : kind == MediaKind.Image ? Icon.Image : Icon.Export),
            Color = GalleryTheme.Faint, RaycastTarget = false,
        });
        // Stays disabled until a still arrives, so the icon shows through. It must exist before
        // LoadPreview, whose continuation writes to it.
        _preview = GalleryPlace.Stretch().Create(well, "Picture").AddComponent(new TextureView { RaycastTarget = false, Enabled = false });
        LoadPreview(file.Path, kind, icon);
        // Text starts 152 into a card 556 wide; 392 units of text leave 12 at the right.
        var textWidth = Width - 2 * Margin - 164;
        var more = _sheet.Files.Count > 1 ? $"  (+{_sheet.Files.Count - 1} more)" : "";
        // The name is fitted to 90 units less than the line, and the count is appended afterwards,
        // so shortening a long name does not cut the count off.
        Label(card, GalleryPlace.FromTopLeft(152, 12, textWidth, 24), GalleryTheme.Fit(Path.GetFileName(file.Path), GalleryTheme.Bold, GalleryTheme.BodySize + 1, textWidth - 90) + more,
            GalleryTheme.BodySize + 1, GalleryTheme.Text).Font = GalleryTheme.Bold;
        Label(card, GalleryPlace.FromTopLeft(152, 38, textWidth, 20), Describe(file, kind), GalleryTheme.SmallSize + 0.5f, GalleryTheme.Secondary);
        var folder = Path.GetDirectoryName(file.Path) ?? "";
        Label(card, GalleryPlace.FromTopLeft(152, 60, textWidth, 20), GalleryTheme.Fit(folder, Font.Default, GalleryTheme.SmallSize, textWidth), GalleryTheme.SmallSize, GalleryTheme.Faint);
    }

    /// <summary>A tile at <paramref name="area"/>, measured from the dialog's top-left corner with y going down.</summary>
    void BuildTile(SceneObject dialog, ShareTarget target, Rect area)
    {
        var node = GalleryPlace.FromTopLeft(area.X, area.Y, area.Width, area.Height).Create(dialog, target.Name);
        var panel = node.AddComponent(new GalleryPanel { Color = GalleryTheme.Panel, Outline = GalleryTheme.Outline, CornerRadius = GalleryTheme.Radius });
        var button = node.AddComponent(new Button { TargetGraphic = panel, HoverTint = new Color(1.18f, 1.18f, 1.18f), PressedTint = new Color(0.85f, 0.85f, 0.85f) });
        button.OnClick.AddListener(() => Choose(target));
        // Half the tile's width less half the badge's 40 centres it at any tile width.
        var badge = GalleryPlace.FromTopLeft(area.Width / 2 - 20, 14, 40, 40).Create(node, "Badge");
        badge.AddComponent(new SpriteView { Sprite = Sprite.FromIcon(target.Icon, GalleryTheme.AccentSoft, 1, 0.26f), RaycastTarget = false });
        // The name has from 58 to 94 in a tile 98 high, and wraps because narrow tiles may not
        // hold it on one line.
        var label = Label(node, GalleryPlace.FromTopLeft(6, 58, area.Width - 12, 36), target.Name, GalleryTheme.SmallSize + 0.5f, GalleryTheme.Text);
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Top;
        label.Wrap = true;
        _tiles.Add((button, target));
    }

    void BuildFooter(SceneObject dialog)
    {
        Line(dialog, GalleryPlace.BottomBand(1, FooterHeight));
        // Starts empty and uses the error colour because Choose writes only failures here. The
        // right inset of 170 clears Cancel, which reaches 136 from the edge.
        _status = Label(dialog, GalleryPlace.BottomBand(FooterHeight, 0, 24, 170), "", GalleryTheme.SmallSize + 0.5f, GalleryTheme.Error);
        var cancel = GalleryButton.Create(dialog, "Cancel", GalleryPlace.FromBottomRight(20, 14, 116, 38), "Cancel", false);
        _cancel = cancel.Button;
        _cancel.OnClick.AddListener(Cancel);
    }

    /// <summary>A still of the video or a small copy of the picture, made in the background; the icon shows until it arrives.</summary>
    void LoadPreview(string path, MediaKind kind, SpriteView icon)
    {
        if (kind == MediaKind.Other) return;
        var cancel = _previewLoad.Token;
        // The image load does not take the token, so it runs to its end even after the dialog
        // closes. The continuation is given CancellationToken.None so that it still runs then and
        // can destroy the result.
        Task.Run(() => kind == MediaKind.Image ? TextureFiles.Load(path, MediaBrowserThumbnails.MaxSize) : MediaBrowserVideoFrames.Grab(path, cancel).Still, cancel)
            .ContinueWith(done =>
            {
                // Checking for success first keeps Result from rethrowing a decode error or a
                // cancellation. Either one just leaves the icon in place.
                var still = done.IsCompletedSuccessfully ? done.Result : null;
                if (still is null) return;
                if (cancel.IsCancellationRequested) still.Destroy();
                else ShowPreview(still, icon);
            }, CancellationToken.None, TaskContinuationOptions.None, Engine.MainThreadScheduler);
    }

    void ShowPreview(Texture still, SpriteView icon)
    {
        _preview.Texture = still;
        // The target ratio is that of the 128 by 72 well in BuildCard, so the two must change
        // together. The cast avoids integer division, which would turn a 1080 by 1920 still's
        // 0.5625 into 0.
        _preview.UvRect = MediaBrowserCell.Cover(still.Width / (float)still.Height, 128 / 72f);
        _preview.Enabled = true;
        icon.Enabled = false;
    }

    /// <summary>
    /// Follows the open action ShareSheet picks for the file, so the preview and that action agree
    /// on its kind.
    /// </summary>
    static MediaKind KindOf(ShareFile file) => ShareSheet.OpenName(file) switch
    {
        ShareSheet.OpenTargetName => MediaKind.Video,
        ShareSheet.OpenImageTargetName => MediaKind.Image,
        _ => MediaKind.Other,
    };

    static string Describe(ShareFile file, MediaKind kind)
    {
        // The size is read once, while the card is built. File.Exists is also false for a
        // directory, which therefore shows as missing.
        var size = File.Exists(file.Path) ? MediaBrowserCell.SizeText(new FileInfo(file.Path).Length) : "missing";
        var what = kind switch { MediaKind.Video => "Video", MediaKind.Image => "Image", _ => "File" };
        return $"{what} · {size}";
    }

    static void Line(SceneObject parent, GalleryPlace place) =>
        place.Create(parent, "Line").AddComponent(new GalleryPanel { Color = GalleryTheme.Divider, RaycastTarget = false });

    /// <summary>
    /// Rich text is off so that markup characters in a subject, message or file name appear as
    /// typed.
    /// </summary>
    static TextLabel Label(SceneObject parent, GalleryPlace place, string text, float size, Color color) =>
        place.Create(parent, "Label").AddComponent(new TextLabel
        {
            Text = text, FontSize = size, Color = color, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Middle,
            Wrap = false, RichText = false, RaycastTarget = false,
        });
}

/*
 * Lays out the share dialog from top to bottom in the constructor, with a running y that each
 * section moves down by its own height. The request decides which sections exist: the file card
 * needs at least one file, and each text row needs its value. Close, Done and the tiles are handed
 * out without click handlers, so the owner of the view has to wire them and run the targets. Edits
 * to the subject and message go straight back into the sheet. After construction, ShowStatus,
 * ShowLength and FitInWell fill in what becomes known later.
 */
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Input;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Desktop.Share;

/// <summary>
/// The objects of the share dialog, built once: a dimmed backdrop, a dialog sized to what the request holds, the
/// file card with its preview well, a row of target tiles, the subject, message and link rows, and the footer.
/// </summary>
sealed class ShareDialogView
{
    const float Width = 600;
    const float Margin = 22;
    const float HeaderHeight = 58;
    const float FooterHeight = 66;
    const float CardHeight = 92;
    const float RowHeight = 26;
    const float TileHeight = 98;
    const float TileGap = 10;
    const float WidestTile = 150;
    const float WellWidth = 128;
    const float WellHeight = 72;
    /// <summary>
    /// Width over height of the well, 128 / 72 or about 1.78; FitInWell uses it to decide which
    /// side limits a picture.
    /// </summary>
    public const float PreviewAspect = WellWidth / WellHeight;

    /// <summary>
    /// Filled by BuildTile in the order of the targets given to the constructor.
    /// </summary>
    readonly List<(Button Button, ShareTarget Target)> _tiles = new();

    public ShareDialogView(SceneObject root, ShareSheet sheet, IReadOnlyList<ShareTarget> targets)
    {
        UiKit.Panel(root, "Backdrop", Place.Stretch(), Theme.Dim);
        var rows = Rows(sheet);
        // This sum must match the steps y takes below, plus 8 of space and the footer; a section
        // changed in one place only would overlap the footer or leave a gap. One file and two rows
        // give 58 + 18 + 108 + 46 + 98 + 14 + 52 + 8 + 66 = 468.
        var height = HeaderHeight + 18 + (sheet.Files.Count > 0 ? CardHeight + 16 : 0) + 46 + TileHeight + 14 + rows.Count * RowHeight + 8 + FooterHeight;
        var dialog = UiKit.Panel(root, "Dialog", Place.Centered(Width, height), Theme.Panel, 12, Theme.Outline).SceneObject;
        var fonts = root.Scene.Engine.Services.Fonts;
        UiKit.Text(dialog, "Label", Place.TopBand(HeaderHeight, 0, 24, 60), Title(sheet), Theme.TitleSize, Theme.Text).Font = fonts.Bold;
        Close = UiKit.FlatButton(dialog, "Close", Place.FromTopRight(14, 13, 32, 32), "", Icon.Close);
        UiKit.Rule(dialog, "Line", Place.TopBand(1, HeaderHeight));
        var y = HeaderHeight + 18;
        if (sheet.Files.Count > 0)
        {
            (Preview, PreviewIcon, _description) = BuildCard(dialog, sheet, y);
            // Set together with the description label, so ShowLength finds either both or neither.
            _file = sheet.Files[0];
            y += CardHeight + 16;
        }
        UiKit.Text(dialog, "Label", Place.FromTopLeft(Margin, y + 14, 300, 20), "SHARE TO", Theme.SmallSize, Theme.Faint);
        // Shares the width between the margins, less the gaps, among the tiles, up to the widest
        // allowed. Four targets get (600 - 44 - 30) / 4 = 131.5 each; three would get about 178
        // and are held to 150, which leaves the row short of the right margin. Math.Max keeps an
        // empty list from dividing by zero.
        var tileWidth = MathF.Min(WidestTile, (Width - 2 * Margin - (targets.Count - 1) * TileGap) / Math.Max(1, targets.Count));
        for (var i = 0; i < targets.Count; i++) BuildTile(dialog, targets[i], new Rect(Margin + i * (tileWidth + TileGap), y + 46, tileWidth, TileHeight));
        y += 46 + TileHeight + 14;
        // What travels with the file comes after it and the ways to share it, so the dialog leads with what was made.
        foreach (var (key, value) in rows) BuildRow(dialog, sheet, key, value, ref y);
        (Status, Done) = BuildFooter(dialog);
    }

    readonly TextLabel? _description;
    readonly ShareFile? _file;

    /// <summary>A status in the footer: what a target did, in the text colour, or why it could not, in the danger colour.</summary>
    public void ShowStatus(string text, bool problem)
    {
        Status.Text = text;
        Status.Color = problem ? Theme.Danger : Theme.Text;
    }

    /// <summary>Sizes the preview to <paramref name="aspect"/> (width over height), as large as the well holds, in its middle.</summary>
    public static void FitInWell(TextureView preview, float aspect)
    {
        // A picture wider than the well fills its width and one narrower fills its height: aspect
        // 2 gives 128 by 64, aspect 1 gives 72 by 72. The aspect must be above zero for a visible
        // size.
        var (width, height) = aspect >= PreviewAspect ? (WellWidth, WellWidth / aspect) : (WellHeight * aspect, WellHeight);
        var rect = preview.SceneObject.GetRectTransform();
        // BuildCard stretches the picture over the well; with both anchors at the centre instead,
        // SizeDelta is the size itself and not a difference from the well's size.
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.SizeDelta = new System.Numerics.Vector2(width, height);
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>Adds the video's length to the file card once it is known.</summary>
    public void ShowLength(double seconds)
    {
        // Does nothing for a request without files. The whole line is written anew, so the file
        // size is read from disk again.
        if (_description is not null && _file is not null) _description.Text = Describe(_file, MediaKind.Video, seconds);
    }

    /// <summary>
    /// Only the first file counts, so a picture followed by a video is still titled "Share".
    /// </summary>
    static string Title(ShareSheet sheet) =>
        sheet.Files.Count > 0 && KindOf(sheet.Files[0]) == MediaKind.Video ? "Your video is ready" : "Share";

    public Button Close { get; }
    public Button Done { get; }
    public TextLabel Status { get; }
    public IReadOnlyList<(Button Button, ShareTarget Target)> Tiles => _tiles;

    /// <summary>Where the first file's still or picture goes; null when the request has no file.</summary>
    public TextureView? Preview { get; }

    /// <summary>
    /// The icon that stands in the well behind the picture; null when the request has no file.
    /// </summary>
    public SpriteView? PreviewIcon { get; }

    /// <summary>Whether the first file is a video, a picture or something else, by its MIME type when given, else by its content.</summary>
    public static MediaKind KindOf(ShareFile file) => ShareSheet.OpenName(file) switch
    {
        ShareSheet.OpenTargetName => MediaKind.Video,
        ShareSheet.OpenImageTargetName => MediaKind.Image,
        _ => MediaKind.Other,
    };

    /// <summary>
    /// These two keys are both the labels shown and the test by which BuildRow makes a row
    /// editable.
    /// </summary>
    const string SubjectKey = "Subject";
    const string MessageKey = "Message";

    /// <summary>
    /// An empty subject or message still gets a row, so it can be filled in, while an empty link
    /// gets none. Line breaks in the message become spaces because its row is one line high.
    /// </summary>
    static List<(string Key, string Value)> Rows(ShareSheet sheet)
    {
        var rows = new List<(string, string)>();
        if (sheet.Subject is not null) rows.Add((SubjectKey, sheet.Subject));
        if (sheet.Text is not null) rows.Add((MessageKey, sheet.Text.ReplaceLineEndings(" ")));
        if (sheet.Url is { Length: > 0 } url) rows.Add(("Link", url));
        return rows;
    }

    /// <summary>
    /// Reads the first file without a check, so the sheet must hold one.
    /// </summary>
    static (TextureView, SpriteView, TextLabel) BuildCard(SceneObject dialog, ShareSheet sheet, float y)
    {
        var file = sheet.Files[0];
        var kind = KindOf(file);
        var plate = UiKit.Panel(dialog, "File", Place.TopBand(CardHeight, y, Margin, Margin), Theme.PanelRaised, Theme.Radius);
        var well = UiKit.Panel(plate.SceneObject, "Preview", Place.FromTopLeft(10, 10, WellWidth, WellHeight), Theme.Well, Theme.SmallRadius);
        plate.RaycastTarget = well.RaycastTarget = false;
        var card = plate.SceneObject;
        var icon = UiKit.Node(well.SceneObject, "Icon", Place.Centered(36, 36)).AddComponent(new SpriteView
        {
            Sprite = Sprite.FromIcon(kind == MediaKind.Video ? Icon.Video : kind == MediaKind.Image ? Icon.Image : Icon.Export),
            Color = Theme.Faint, RaycastTarget = false,
        });
        // Starts disabled, so the icon shows until the picture is enabled.
        var preview = UiKit.Node(well.SceneObject, "Picture", Place.Stretch()).AddComponent(new TextureView { RaycastTarget = false, Enabled = false });
        // The text starts at 152, past the well, and 12 more stay free at the right edge: 600 - 44
        // - 164 = 392.
        var textWidth = Width - 2 * Margin - 164;
        var more = sheet.Files.Count > 1 ? $"  (+{sheet.Files.Count - 1} more)" : "";
        var fonts = dialog.Scene.Engine.Services.Fonts;
        // The name is shortened before the count is added, with 90 held back for it, so a long
        // name can't push out "(+2 more)".
        var name = Theme.Fit(Path.GetFileName(file.Path), fonts.Bold, Theme.BodySize + 1, textWidth - 90) + more;
        UiKit.Text(card, "Label", Place.FromTopLeft(152, 12, textWidth, 24), name, Theme.BodySize + 1, Theme.Text).Font = fonts.Bold;
        var description = UiKit.Text(card, "Label", Place.FromTopLeft(152, 38, textWidth, 20), Describe(file, kind, null), Theme.SmallSize + 0.5f, Theme.TextDim);
        // A path with no parent, such as a root, has a null directory name and shows as an empty
        // line.
        var folder = Theme.Fit(Path.GetDirectoryName(file.Path) ?? "", fonts.Regular, Theme.SmallSize, textWidth);
        UiKit.Text(card, "Label", Place.FromTopLeft(152, 60, textWidth, 20), folder, Theme.SmallSize, Theme.Faint);
        return (preview, icon, description);
    }

    /// <summary>The subject and the message are fields the user can change; what is typed is what the sheet holds.</summary>
    static void BuildRow(SceneObject dialog, ShareSheet sheet, string key, string value, ref float y)
    {
        const float KeyWidth = 96;
        UiKit.Text(dialog, "Label", Place.FromTopLeft(Margin, y, KeyWidth - 12, RowHeight), key, Theme.SmallSize + 0.5f, Theme.TextDim);
        var width = Width - 2 * Margin - KeyWidth;
        var area = Place.FromTopLeft(Margin + KeyWidth, y + 1, width, RowHeight - 2);
        // Moved on before the early return below, so editable and plain rows both take up their
        // height; area already holds the old y.
        y += RowHeight;
        if (key is SubjectKey or MessageKey)
        {
            var field = UiKit.Node(dialog, key + " field", area).AddComponent(new TextInputField
            {
                Color = Theme.Field, TextColor = Theme.Text, PlaceholderColor = Theme.Faint, FontSize = Theme.BodySize - 0.5f, CharacterLimit = 500,
            });
            // Set without notifying, so that building the dialog does not write the flattened
            // message over the sheet's own text.
            field.SetTextWithoutNotify(value);
            field.OnValueChanged.AddListener(text =>
            {
                if (key == SubjectKey) sheet.Subject = text;
                else sheet.Text = text;
            });
            return;
        }
        // Shortened for display only; the sheet keeps the full link for copying.
        var shown = Theme.Fit(value, dialog.Scene.Engine.Services.Fonts.Regular, Theme.BodySize - 0.5f, width);
        UiKit.Text(dialog, "Label", area, shown, Theme.BodySize - 0.5f, Theme.Text);
    }

    /// <summary>A tile at <paramref name="area"/>, measured from the dialog's top-left corner with y going down.</summary>
    void BuildTile(SceneObject dialog, ShareTarget target, Rect area)
    {
        var panel = UiKit.Panel(dialog, target.Name, Place.FromTopLeft(area.X, area.Y, area.Width, area.Height), Theme.PanelRaised, Theme.Radius, Theme.Outline);
        var node = panel.SceneObject;
        var button = node.AddComponent(new Button { TargetGraphic = panel });
        // Half the tile's width less half the badge's 40 centres it. It takes no raycasts, leaving
        // the pointer to the tile's panel.
        UiKit.Node(node, "Badge", Place.FromTopLeft(area.Width / 2 - 20, 14, 40, 40))
            .AddComponent(new SpriteView { Sprite = Sprite.FromIcon(target.Icon, Theme.AccentSoft, 1, 0.26f), RaycastTarget = false });
        var label = UiKit.Text(node, "Label", Place.FromTopLeft(6, 58, area.Width - 12, 36), target.Name, Theme.SmallSize + 0.5f, Theme.Text);
        label.HorizontalAlignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Top;
        label.Wrap = true;
        // The pair lets the owner connect each button to its target's action.
        _tiles.Add((button, target));
    }

    static (TextLabel, Button) BuildFooter(SceneObject dialog)
    {
        UiKit.Rule(dialog, "Line", Place.BottomBand(1, FooterHeight));
        // The 170 kept free on the right holds the status clear of Done, which takes up 116 plus
        // its margin of 20.
        var status = UiKit.Text(dialog, "Label", Place.BottomBand(FooterHeight, 0, 24, 170), "", Theme.SmallSize + 0.5f, Theme.Text);
        var done = UiKit.DialogButton(dialog, "Done", Place.FromBottomRight(20, 14, 116, 38), "Done", true);
        return (status, done);
    }

    /// <summary>
    /// Leaves the length out only when seconds is null; zero is still shown. A file that is gone
    /// reads "missing" in place of its size, as in "Video · missing".
    /// </summary>
    static string Describe(ShareFile file, MediaKind kind, double? seconds)
    {
        var size = File.Exists(file.Path) ? MediaBrowserText.Size(new FileInfo(file.Path).Length) : "missing";
        var what = kind switch { MediaKind.Video => "Video", MediaKind.Image => "Image", _ => "File" };
        return seconds is { } length ? $"{what} · {MediaBrowserText.Duration(length)} · {size}" : $"{what} · {size}";
    }


}

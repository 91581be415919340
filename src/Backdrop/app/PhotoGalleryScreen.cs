/*
 * Builds the photo gallery's object tree and connects it to a GalleryExampleScript on the root,
 * which Build returns. The Build helpers each make one region and return the parts the script
 * needs; grid cells and the enlarged preview share the picture, loading, error and attribution
 * builders and both end in a PhotoCellScript. Build keeps one cell under a switched-off node as a
 * template. The preview is made last on the root, so it lies over the rest. A chosen picture
 * leaves through the shell's HandOverBackground.
 */
using System.Numerics;
using Backdrop.PhotoSearch.Client;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>
/// The photo search gallery: the search field under the top bar, a grid of photos filling the window that grows as
/// it is scrolled, the empty-state message with the surprise-me button in its middle, the allowance and the credit
/// along the bottom, and the preview that opens over it all with "Use as background".
/// </summary>
public static class PhotoGalleryScreen
{
    public const string Title = "Photos";
    const float Margin = PhotoScreens.Margin;
    /// <summary>
    /// The row ends 56 units below the top bar and GridTop adds 12, so results start at 68; the
    /// empty message and the no-key hint use GridTop too.
    /// </summary>
    const float SearchTop = TopBar.Height + 16;
    const float RowHeight = 40;
    const float GridTop = SearchTop + RowHeight + 12;
    /// <summary>
    /// Leaves room for the status text, which spans 10 to 34 units above the bottom edge.
    /// </summary>
    const float GridBottom = 40;
    /// <summary>
    /// Used for the cell height in GridReflow and for the split inside BuildCell. The two must
    /// agree, or the picture area loses its 4:3 shape.
    /// </summary>
    const float CaptionHeight = 30;

    public static Screen Create() => new(Title, Icon.Image, (scene, shell) => Build(scene, shell));

    public static GalleryExampleScript Build(Scene scene, AppShell shell)
    {
        var root = PhotoScreens.BuildRoot(scene, shell, "photo gallery");
        var (field, clear) = BuildSearchRow(scene, root);
        var scroll = BuildGrid(scene, root);
        var (empty, emptyText, surprise) = BuildEmptyMessage(scene, root);
        PhotoScreens.AddNoKeyHint(scene, root, shell, GridTop);
        var status = UiKit.Label(scene, "api status", root, "", Theme.SmallSize, Theme.TextDim);
        UiKit.Place(status.SceneObject, Vector2.Zero, new Vector2(0.5f, 0), Margin, 10, 0, -34);
        PhotoScreens.AddCredit(scene, root);
        var messages = MessageLine.Build(scene, root, 56);
        // The parent is switched off, not the template itself, so the template stays out of sight
        // while a copy placed under the grid's content is not hidden with it.
        var templates = scene.CreateUiObject("templates", root);
        templates.SetActive(false);
        // The loading notice and the page end are children of the scrolled content, so they move
        // with the photos instead of staying fixed on the window.
        var indicator = BuildPageLoadingIndicator(scene, scroll.Content.SceneObject);
        var (pageEnd, pageEndText, retry) = BuildPageEnd(scene, scroll.Content.SceneObject);
        var cellTemplate = BuildCell(scene, templates, UnsplashPhotoSize.Small, clickableAttribution: true).SceneObject;
        var preview = BuildPreview(scene, root);
        return root.AddComponent(new GalleryExampleScript
        {
            _apiStatusText = status, _searchInput = field, _clearInputButton = clear, _scrollRect = scroll,
            _searchResultsContainer = scroll.Content, _photoCellTemplate = cellTemplate, _pageLoadingIndicator = indicator,
            _preview = preview.Root, _previewOverlayButton = preview.Overlay, _previewPhotoCell = preview.Cell,
            _emptyMessageContainer = empty, _emptyMessageText = emptyText, _surpriseMeButton = surprise,
            _pageEnd = pageEnd, _pageEndText = pageEndText, _retryButton = retry,
            _closePreviewButton = preview.Close, _useAsBackgroundButton = preview.Use,
            HandBackground = shell.HandOverBackground, TellUser = messages.Show,
        });
    }

    static (TextInputField Field, Button Clear) BuildSearchRow(Scene scene, SceneObject root)
    {
        var field = scene.CreateUiObject("search field", root).AddComponent(new TextInputField
        {
            Color = Theme.Control, TextColor = Theme.Text, PlaceholderColor = Theme.TextDim, FontSize = Theme.BodySize + 2,
            Placeholder = "Search photos, such as sunset or bokeh", CharacterLimit = 100,
        });
        UiKit.Row(field.SceneObject, SearchTop, RowHeight, Margin, Margin);
        // A child of the field, so it stays 6 units inside the field's right edge at any window
        // width.
        var clear = UiKit.Button(scene, "clear search", field.SceneObject, "", Icon.Close, Theme.Control, Theme.TextDim);
        UiKit.Pin(clear.SceneObject, new Vector2(1, 0.5f), new Vector2(30, 30), new Vector2(-6, 0));
        return (field, clear);
    }

    static ScrollView BuildGrid(Scene scene, SceneObject root)
    {
        var node = scene.CreateUiObject("results", root);
        var scroll = node.AddComponent(new ScrollView { Layout = ScrollLayout.Grid, Spacing = 16, Padding = 8, ScrollSensitivity = 60 });
        // The side insets are 8 smaller than the margin to make up for the grid's padding of 8, so
        // the outer cells line up with the search field.
        UiKit.Place(node, Vector2.Zero, Vector2.One, Margin - 8, GridBottom, Margin - 8, GridTop);
        // For a view 1000 wide, 984 remains inside the padding. (984 + 16) / (240 + 16) gives 3
        // columns, each floor((984 - 32) / 3) = 317 wide, and the height is 238 for the picture
        // plus 30 for the caption.
        node.AddComponent(new GridReflow { Grid = scroll, MinCellWidth = 240, PictureAspect = 4 / 3f, CaptionHeight = CaptionHeight });
        return scroll;
    }

    /// <summary>"TYPE SOMETHING or" over the surprise-me button, in the middle of the grid's place.</summary>
    static (SceneObject Container, TextLabel Text, Button Surprise) BuildEmptyMessage(Scene scene, SceneObject root)
    {
        var container = scene.CreateUiObject("empty message", root);
        UiKit.Place(container, Vector2.Zero, Vector2.One, Margin, GridBottom, Margin, GridTop);
        var text = UiKit.Label(scene, "empty message text", container, "", 28, Theme.TextDim, HorizontalAlignment.Center);
        // Both anchors lie on the container's middle line, so this is a strip from 20 to 110 units
        // above it, leaving the middle to the button.
        UiKit.Place(text.SceneObject, new Vector2(0, 0.5f), new Vector2(1, 0.5f), 0, 20, 0, -110);
        var surprise = UiKit.Button(scene, "surprise me", container, "Surprise me", Icon.Image, Theme.Accent);
        UiKit.Pin(surprise.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(170, 44), new Vector2(0, -16));
        return (container, text, surprise);
    }

    static SceneObject BuildPageLoadingIndicator(Scene scene, SceneObject content)
    {
        var indicator = UiKit.Panel(scene, "page loading", content, Theme.Panel, 0.06f);
        // Decoration must not catch the pointer, or scrolling and clicks would stop at it.
        indicator.RaycastTarget = false;
        var label = UiKit.Label(scene, "page loading text", indicator.SceneObject, "Loading more photos…", Theme.BodySize, Theme.TextDim, HorizontalAlignment.Center);
        UiKit.Place(label.SceneObject, Vector2.Zero, Vector2.One);
        return indicator.SceneObject;
    }

    /// <summary>The grid's last line: quiet words, and a Retry under them when paging waits for the user.</summary>
    static (SceneObject Line, TextLabel Text, Button Retry) BuildPageEnd(Scene scene, SceneObject content)
    {
        var line = scene.CreateUiObject("page end", content);
        var text = UiKit.Label(scene, "page end text", line, "", Theme.BodySize, Theme.TextDim, HorizontalAlignment.Center);
        // The bottom inset of 56 clears the Retry button, which is 40 high and stands 8 above the
        // line's lower edge.
        UiKit.Place(text.SceneObject, Vector2.Zero, Vector2.One, 8, 56, 8, 8);
        var retry = UiKit.Button(scene, "retry page", line, "Retry", Icon.Refresh, Theme.Accent);
        UiKit.Pin(retry.SceneObject, new Vector2(0.5f, 0), new Vector2(120, 40), new Vector2(0, 8));
        return (line, text, retry);
    }

    /// <summary>
    /// One photo: its picture cropped to fill the cell above a caption line with the attribution, a placeholder
    /// with a progress bar while it loads, and the error text over it when it fails. The grid sets the cell's size.
    /// </summary>
    static PhotoCellScript BuildCell(Scene scene, SceneObject parent, UnsplashPhotoSize size, bool clickableAttribution)
    {
        var cell = UiKit.Panel(scene, "photo cell", parent, Theme.PanelRaised, 0.05f);
        // The whole cell is the button, so the parts laid over it have their raycasts turned off;
        // the attribution labels carry buttons of their own.
        var button = cell.SceneObject.AddComponent(new Button { HoverTint = Theme.HoverTint });
        cell.SceneObject.AddComponent<RectMask>();
        var frame = UiKit.Panel(scene, "frame", cell.SceneObject, Theme.Well);
        frame.RaycastTarget = false;
        UiKit.Place(frame.SceneObject, Vector2.Zero, Vector2.One, 0, CaptionHeight, 0, 0);
        // EnvelopeParent makes the picture cover the frame and spill over it, and this mask cuts
        // off the excess. A 2:1 photo in a 320 by 240 frame becomes 480 by 240 and loses 80 on
        // each side.
        frame.SceneObject.AddComponent<RectMask>();
        // The order matters: picture, loading and error are siblings in the frame, and the later
        // ones must lie over the earlier.
        var (picture, fitter) = BuildPicture(scene, frame.SceneObject, RatioMode.EnvelopeParent);
        var (loading, progress) = BuildLoading(scene, frame.SceneObject, null);
        var (error, errorText) = BuildError(scene, frame.SceneObject);
        var (attribution, onService) = BuildAttribution(scene, cell.SceneObject, Theme.SmallSize);
        // Anchored to the bottom edge with a top inset of -30, which makes a strip exactly as high
        // as the space left under the frame.
        UiKit.Place(attribution.SceneObject, Vector2.Zero, new Vector2(1, 0), 10, 0, 10, -CaptionHeight);
        return cell.SceneObject.AddComponent(new PhotoCellScript
        {
            _photoSize = size, button = button, _attributionIsClickable = clickableAttribution,
            _rawImage = picture, _aspectRatioFitter = fitter, _attributionText = attribution, _serviceCredit = onService,
            _loadingOverlay = loading, _loadingProgressIndicator = progress, _errorLoadingOverlay = error, _errorLoadingText = errorText,
        });
    }

    static (TextureView View, RatioKeeper Fitter) BuildPicture(Scene scene, SceneObject frame, RatioMode mode)
    {
        var node = scene.CreateUiObject("picture", frame);
        var view = node.AddComponent(new TextureView { RaycastTarget = false });
        // The 4:3 ratio is a starting value; the fitter is returned so that the cell script can
        // set the photo's own.
        var fitter = node.AddComponent(new RatioKeeper { Mode = mode, AspectRatio = 4 / 3f });
        return (view, fitter);
    }

    /// <summary>The loading overlay: a progress bar near the frame's bottom, or under <paramref name="text"/> in its middle.</summary>
    static (SceneObject Overlay, SpriteView Progress) BuildLoading(Scene scene, SceneObject frame, string? text)
    {
        var overlay = UiKit.Fill(scene, "loading", frame);
        var track = UiKit.Panel(scene, "progress track", overlay, Theme.Control, 1);
        track.RaycastTarget = false;
        // Without text the track is a bar 4 units high, 14 above the frame's bottom, across the
        // middle 70 percent of its width.
        if (text is null) UiKit.Place(track.SceneObject, new Vector2(0.15f, 0), new Vector2(0.85f, 0), 0, 14, 0, -18);
        else
        {
            var label = UiKit.Label(scene, "loading text", overlay, text, Theme.BodySize, Theme.TextDim, HorizontalAlignment.Center);
            UiKit.Place(label.SceneObject, Vector2.Zero, Vector2.One);
            // With text the track spans the middle 30 percent, from 22 to 26 units below the
            // centre, so it stays clear of the words.
            UiKit.Place(track.SceneObject, new Vector2(0.35f, 0.5f), new Vector2(0.65f, 0.5f), 0, -26, 0, 22);
        }
        var fill = UiKit.Panel(scene, "progress", track.SceneObject, Theme.Accent, 1);
        fill.RaycastTarget = false;
        // Progress is drawn by the fill amount and not by resizing: the sprite covers the whole
        // track and starts empty.
        fill.FillAmount = 0;
        UiKit.Place(fill.SceneObject, Vector2.Zero, Vector2.One);
        return (overlay, fill);
    }

    static (SceneObject Overlay, TextLabel Text) BuildError(Scene scene, SceneObject frame)
    {
        // A faint tint at a tenth of full opacity, so what lies beneath remains visible. The
        // overlay is not hidden here; the cell script receives it and the label together.
        var overlay = UiKit.Panel(scene, "error", frame, Theme.Danger.WithAlpha(0.1f));
        overlay.RaycastTarget = false;
        UiKit.Place(overlay.SceneObject, Vector2.Zero, Vector2.One);
        var text = UiKit.Label(scene, "error text", overlay.SceneObject, "Error", Theme.BodySize, Theme.Danger, HorizontalAlignment.Center);
        UiKit.Place(text.SceneObject, Vector2.Zero, Vector2.One, 8, 0, 8, 0);
        return (overlay.SceneObject, text);
    }

    /// <summary>The attribution line and "on Unsplash" after it, each with a button that opens its page.</summary>
    public static (TextLabel ByLine, TextLabel OnService) BuildAttribution(Scene scene, SceneObject parent, float size)
    {
        var label = CreditPart(scene, "attribution", parent, "Photo by", size);
        // The service credit hangs on the by-line label and not on the parent, so callers place
        // the first label and the second moves with it.
        return (label, CreditPart(scene, "service credit", label.SceneObject, PhotoCredit.OnService, size));
    }

    static TextLabel CreditPart(Scene scene, string name, SceneObject parent, string text, float size)
    {
        var label = UiKit.Label(scene, name, parent, text, size, Theme.TextDim);
        // Credits stay on one line; a wrapped one would not fit the 30-unit caption strip.
        label.Wrap = false;
        // The label is its own target graphic, so hovering tints the words themselves, there being
        // no panel behind them.
        label.SceneObject.AddComponent(new Button { TargetGraphic = label, HoverTint = Theme.LinkHoverTint });
        return label;
    }

    /// <summary>
    /// Carries the preview's parts from BuildPreview to Build, which passes them to the gallery
    /// script; Root holds both the scrim and the card, so switching it shows or hides them
    /// together.
    /// </summary>
    sealed record Preview(SceneObject Root, Button Overlay, PhotoCellScript Cell, Button Use, Button Close);

    /// <summary>
    /// A scrim over the whole window that closes the preview when clicked, and above it a card with the photo at
    /// its regular size, fitted whole, its clickable attribution, "Use as background" and "Close".
    /// </summary>
    static Preview BuildPreview(Scene scene, SceneObject root)
    {
        var preview = UiKit.Fill(scene, "preview", root);
        var scrim = UiKit.Panel(scene, "preview overlay", preview, Theme.Scrim);
        UiKit.Place(scrim.SceneObject, Vector2.Zero, Vector2.One);
        // No tint on hover or press, since the scrim is a click area and should not light up like
        // a button.
        var overlay = scrim.SceneObject.AddComponent(new Button { HoverTint = Theme.NoTint, PressedTint = Theme.NoTint });

        var card = UiKit.Panel(scene, "preview card", preview, Theme.Panel, 0.03f);
        // The card is a sibling of the scrim, not its child, so a press on the card is not a press
        // on the button that closes the preview.
        UiKit.Place(card.SceneObject, Vector2.Zero, Vector2.One, 96, 40, 96, 40);
        var cardButton = card.SceneObject.AddComponent(new Button { HoverTint = Theme.NoTint, PressedTint = Theme.NoTint });
        var frame = UiKit.Panel(scene, "frame", card.SceneObject, Theme.Stage, 0.02f);
        frame.RaycastTarget = false;
        // The bottom inset of 72 holds the row of 40-unit controls, which stands 16 above the
        // card's edge, and another 16 of space over it.
        UiKit.Place(frame.SceneObject, Vector2.Zero, Vector2.One, 16, 72, 16, 16);
        frame.SceneObject.AddComponent<RectMask>();
        // FitInParent shows the whole photo and may leave bars of the stage colour, where the
        // grid's cells crop instead.
        var (picture, fitter) = BuildPicture(scene, frame.SceneObject, RatioMode.FitInParent);
        var (loading, progress) = BuildLoading(scene, frame.SceneObject, "Loading photo…");
        var (error, errorText) = BuildError(scene, frame.SceneObject);
        var (attribution, onService) = BuildAttribution(scene, card.SceneObject, Theme.BodySize);
        // The shared builder gives credits the dim text colour; both parts are set here so that
        // they match on the card.
        attribution.Color = onService.Color = Theme.Text;
        // The right inset of 360 keeps 24 units between the credit and "Use as background", whose
        // left edge is 336 from the card's right.
        UiKit.Place(attribution.SceneObject, Vector2.Zero, new Vector2(1, 0), 24, 16, 360, -56);

        var close = UiKit.Button(scene, "close preview", card.SceneObject, "Close", Icon.Close);
        UiKit.Pin(close.SceneObject, new Vector2(1, 0), new Vector2(108, 40), new Vector2(-16, 16));
        var use = UiKit.Button(scene, "use as background", card.SceneObject, "Use as background", Icon.Check, Theme.Accent);
        // Offset by 136 to clear Close, which takes 16 + 108 = 124 from the right, leaving a gap
        // of 12.
        UiKit.Pin(use.SceneObject, new Vector2(1, 0), new Vector2(200, 40), new Vector2(-136, 16));

        // The same script as in the grid, but asking for the Regular size, because the card shows
        // the photo much larger than a cell does.
        var cell = card.SceneObject.AddComponent(new PhotoCellScript
        {
            _photoSize = UnsplashPhotoSize.Regular, button = cardButton, _attributionIsClickable = true,
            _rawImage = picture, _aspectRatioFitter = fitter, _attributionText = attribution, _serviceCredit = onService,
            _loadingOverlay = loading, _loadingProgressIndicator = progress, _errorLoadingOverlay = error, _errorLoadingText = errorText,
        });
        return new Preview(preview, overlay, cell, use, close);
    }
}

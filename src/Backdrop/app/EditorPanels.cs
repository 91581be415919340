/*
 * Lays out the left inspector, the frame panel and the transport bar, and ties their controls to
 * the editor's components. BuildLeft, BuildAdjust and BuildTransport only create objects: the
 * controls to be bound come back as records, while captions and images needed elsewhere are stored
 * on EditorParts. BindControls then expects those records in parts.Inspector, parts.Frame and
 * parts.Transport, along with the stage, player, media, recorder and adjuster. It also fills in
 * parts.KeyControls and parts.Timeline and adds the selector controllers, which
 * EditorHistory.Attach reads, so it has to come before that call.
 */
using System.Numerics;
using Backdrop.Document;
using Backdrop.Editor;
using Backdrop.Export;
using Backdrop.Frame;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Timeline;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The editor's side panels and transport bar, and the bindings of their controls to the components.</summary>
static class EditorPanels
{
    /// <summary>The left panel: a scrolled column of sections, so sections can grow and a short window still reaches all of them.</summary>
    public static InspectorControls BuildLeft(EditorParts parts)
    {
        var scene = parts.Scene;
        var panel = UiKit.Panel(scene, "inspector", parts.Root, Theme.Panel).SceneObject;
        // After the two anchors come the insets from left, bottom, right and top. Both anchors lie
        // on the left edge, so the negative right inset pushes the panel out to LeftWidth, and the
        // top inset keeps it below the top bar.
        UiKit.Place(panel, Vector2.Zero, new Vector2(0, 1), 0, 0, -EditorScreen.LeftWidth, TopBar.Height);
        var scroll = scene.CreateUiObject("inspector column", panel).AddComponent(new ScrollView { Padding = 0, Spacing = 0 });
        UiKit.Place(scroll.SceneObject, Vector2.Zero, Vector2.One);
        var column = scroll.Content.SceneObject;

        var foreground = new PanelSection(scene, column, "Foreground");
        var pickVideo = foreground.Add(UiKit.Button(scene, "pick video", foreground.Node, "Open video…", Icon.Folder), 36);
        parts.VideoCaption = foreground.Add(UiKit.Label(scene, "video caption", foreground.Node, "", Theme.SmallSize, Theme.TextDim), 16);
        var fit = foreground.Add(UiKit.Button(scene, "fit video", foreground.Node, "Fit"), 30, 16, 132);
        var fill = foreground.Beside(UiKit.Button(scene, "fill video", foreground.Node, "Fill"), 30, 132, 16);

        var chroma = new PanelSection(scene, column, "Backdrop");
        // Sections and their rows stack in the order they are created, so the three segments have
        // to be built before the key panel to stand above it, and the layer section before File.
        var backdrop = BuildBackdropChoice(chroma);
        parts.KeyPanel = EditorKeyPanel.Build(scene, chroma);

        var background = new PanelSection(scene, column, "Background");
        var previous = background.Add(UiKit.Button(scene, "previous background", background.Node, "", Icon.Previous), 36, 16, 192);
        parts.BackgroundCaption = background.Beside(UiKit.Label(scene, "background caption", background.Node, "Picture 1", Theme.BodySize, Theme.Text, HorizontalAlignment.Center), 36, 64, 64);
        var next = background.Beside(UiKit.Button(scene, "next background", background.Node, "", Icon.Next), 36, 192, 16);
        var pickPicture = background.Add(UiKit.Button(scene, "pick picture", background.Node, "Use a picture…", Icon.Image), 36);

        parts.LayerControls = EditorLayers.BuildPanel(parts, scroll);

        var file = new PanelSection(scene, column, "File");
        var inspect = file.Add(UiKit.Button(scene, "inspect media", file.Node, "Identify a file…", Icon.Search, Theme.Panel, Theme.TextDim), 32);
        parts.FileFinding = file.Add(UiKit.Label(scene, "file finding", file.Node, "", Theme.SmallSize, Theme.TextDim), 48);
        parts.FileFinding.VerticalAlignment = VerticalAlignment.Top;
        return new InspectorControls(pickVideo, fit, fill, backdrop, previous, next, pickPicture, inspect);
    }

    /// <summary>Chroma key | Remove background | Off: one segmented row where each segment is as wide as its words need.</summary>
    static BackdropChoice BuildBackdropChoice(PanelSection section)
    {
        var scene = section.Node.Scene;
        var chroma = section.Add(UiKit.Button(scene, "chroma key", section.Node, "Chroma key"), 30, 16, 172);
        var remove = section.Beside(UiKit.Button(scene, "remove background", section.Node, "Remove background"), 30, 94, 58);
        var off = section.Beside(UiKit.Button(scene, "backdrop off", section.Node, "Off"), 30, 208, 16);
        return new BackdropChoice(chroma, remove, off);
    }

    public static FrameControls BuildAdjust(EditorParts parts)
    {
        var scene = parts.Scene;
        var panel = UiKit.Panel(scene, "adjust panel", parts.Root, Theme.Panel).SceneObject;
        parts.AdjustPanel = panel;
        // Anchored to the right edge and widened to the left by RightWidth; the bottom and top
        // insets leave room for the transport bar and the top bar.
        UiKit.Place(panel, new Vector2(1, 0), Vector2.One, -EditorScreen.RightWidth, EditorScreen.BottomHeight, 0, TopBar.Height);
        UiKit.Header(scene, panel, "Frame shape", 18);
        var close = UiKit.Button(scene, "close adjust", panel, "", Icon.Close, Theme.Panel, Theme.TextDim);
        UiKit.Row(close.SceneObject, 12, 28, EditorScreen.RightWidth - 44, 16);
        // The names are taken in table order, so a button's place is its index in FramePresets,
        // which EditorHistory relies on too. Tops are fixed numbers: shape rows step by 48 from
        // 44, so three rows of three end at 180, ahead of the next header at 192, and a tenth
        // shape would run into it.
        var shapes = Grid(scene, panel, "shape", FramePresets.Shapes.Select(shape => shape.Name).ToArray(), 3, 44, 40, Selector.Type.AspectRatio);
        UiKit.Header(scene, panel, "Frame size", 192);
        // Rows step by 44 from 218, so four rows of two end at 386, just above the Output header
        // at 398; a ninth size would overlap it.
        var sizes = Grid(scene, panel, "size", FramePresets.Sizes.Select(size => size.Name).ToArray(), 2, 218, 36, Selector.Type.Resolution);

        UiKit.Header(scene, panel, "Output", 398);
        var card = UiKit.Panel(scene, "output size", panel, Theme.PanelRaised, 0.3f).SceneObject;
        UiKit.Row(card, 422, 56);
        parts.WidthText = UiKit.Label(scene, "width", card, "1920", 22, Theme.Text, HorizontalAlignment.Right);
        // The width is right-aligned and ends 14 before the card's middle, the height starts 14
        // after it, and the sign fills the 28 between, so it stays centred however many digits
        // either number has.
        UiKit.Place(parts.WidthText.SceneObject, Vector2.Zero, new Vector2(0.5f, 1), 0, 0, 14, 0);
        var times = UiKit.Label(scene, "by", card, "×", 22, Theme.TextDim, HorizontalAlignment.Center);
        UiKit.Place(times.SceneObject, new Vector2(0.5f, 0), new Vector2(0.5f, 1), -14, 0, -14, 0);
        parts.HeightText = UiKit.Label(scene, "height", card, "1080", 22, Theme.Text);
        UiKit.Place(parts.HeightText.SceneObject, new Vector2(0.5f, 0), Vector2.One, 14, 0, 0, 0);
        // One button per ExportQuality value, in the order of the values, which BindQuality counts
        // on. Each is 80 wide on a step of 84: button 1 starts at 100, and its right inset is
        // RightWidth - 100 - 80.
        var qualities = Enum.GetValues<ExportQuality>().Select((quality, i) =>
        {
            var button = UiKit.Button(scene, "quality " + quality.ToString().ToLowerInvariant(), panel, quality.ToString());
            UiKit.Row(button.SceneObject, 484, 30, 16 + i * 84, EditorScreen.RightWidth - 16 - i * 84 - 80);
            return button;
        }).ToArray();
        var note = UiKit.Label(scene, "output note", panel, "", Theme.SmallSize, Theme.TextDim);
        UiKit.Row(note.SceneObject, 518, 20);
        return new FrameControls(close, shapes, sizes, qualities, note);
    }

    /// <summary>A grid of selector buttons whose position in the group is their preset index.</summary>
    static SelectorGroup Grid(Scene scene, SceneObject panel, string kind, string[] names, int columns, float top, float rowHeight, Selector.Type type)
    {
        var group = scene.CreateUiObject(kind + " selectors", panel);
        var buttons = new Button[names.Length];
        UiKit.Place(group, Vector2.Zero, Vector2.One);
        // Margins of 16 on both sides and gaps of 8 come off first: three columns lose 32 + 16 =
        // 48, and the rest is shared equally.
        var usable = EditorScreen.RightWidth - 32 - (columns - 1) * 8;
        var width = usable / columns;
        for (var i = 0; i < names.Length; i++)
        {
            var cell = SelectorCell(scene, group, $"{kind} {names[i]}", names[i]);
            var left = 16 + i % columns * (width + 8);
            // The integer division i / columns has to happen before the multiplication to give the
            // row. In three columns, i = 4 is column 1 of row 1: with the shapes' top of 44 and
            // height of 40, its top is 44 + 48 = 92.
            UiKit.Row(cell.SceneObject, top + i / columns * (rowHeight + 8), rowHeight, left, EditorScreen.RightWidth - left - width);
            cell.SceneObject.Find("choice")!.AddComponent(new Selector { selectorType = type, scaleIndex = i });
            buttons[i] = cell;
        }
        return new SelectorGroup(group, buttons);
    }

    /// <summary>
    /// A selector sits inside its button, not on it: the highlight tints the selector's dot and label, and the
    /// button's own background stays dark so the green reads as a mark rather than a filled slab.
    /// </summary>
    static Button SelectorCell(Scene scene, SceneObject group, string name, string text)
    {
        var background = UiKit.Panel(scene, name, group, Theme.Control, 0.32f);
        var button = background.SceneObject.AddComponent<Button>();
        // With the background as the target, the hover tint colours it alone and leaves the dot
        // and the label to the selector's highlight.
        button.TargetGraphic = background;
        button.HoverTint = Theme.HoverTint;
        var choice = UiKit.Fill(scene, "choice", background.SceneObject);
        var dot = scene.CreateUiObject("dot", choice).AddComponent<SpriteView>();
        dot.Sprite = Sprite.Shape(1);
        dot.RaycastTarget = false;
        UiKit.Pin(dot.SceneObject, new Vector2(0, 0.5f), new Vector2(7, 7), new Vector2(10, 0));
        var label = UiKit.Label(scene, "label", choice, text, Theme.BodySize, Theme.OnAccent, HorizontalAlignment.Center);
        UiKit.Place(label.SceneObject, Vector2.Zero, Vector2.One, 14, 0, 4, 0);
        return button;
    }

    /// <summary>
    /// The bar under the composition, right of the left panel: the timeline (time, playhead, length) above the
    /// transport row (frame panel, a frame back, play, a frame on, loop, and export on the right).
    /// </summary>
    public static TransportControls BuildTransport(EditorParts parts)
    {
        var scene = parts.Scene;
        var bar = UiKit.Panel(scene, "transport", parts.Root, Theme.Panel).SceneObject;
        // Both anchors lie on the bottom edge, so the negative top inset gives the bar its height;
        // the left inset starts it where the left panel ends.
        UiKit.Place(bar, Vector2.Zero, new Vector2(1, 0), EditorScreen.LeftWidth, 0, 0, -EditorScreen.BottomHeight);
        var line = UiKit.Panel(scene, "transport line", bar, Theme.Divider);
        line.RaycastTarget = false;
        UiKit.Place(line.SceneObject, new Vector2(0, 1), Vector2.One, 0, -1, 0, 0);

        var time = UiKit.Label(scene, "current time", bar, "0:00.0", Theme.SmallSize, Theme.Text, HorizontalAlignment.Right);
        UiKit.Pin(time.SceneObject, new Vector2(0, 1), new Vector2(60, 24), new Vector2(12, -12));
        var length = UiKit.Label(scene, "video length", bar, "0:00.0", Theme.SmallSize, Theme.TextDim);
        UiKit.Pin(length.SceneObject, new Vector2(1, 1), new Vector2(60, 24), new Vector2(-12, -12));
        var scrubber = scene.CreateUiObject("scrubber", bar).AddComponent<Scrubber>();
        // The time labels reach 12 + 60 = 72 in from either side, so the insets of 84 and 88 keep
        // the scrubber clear of both.
        UiKit.Row(scrubber.SceneObject, 12, 24, 84, 88);

        var frameButton = UiKit.Button(scene, "open adjust", bar, "Frame", Icon.Settings);
        // The controls of this row are centred 33 above the bar's bottom: 14 + 38 / 2 here, 15 +
        // 36 / 2 for the frame steps, 9 + 48 / 2 for play, 13 + 40 / 2 for export. A control of
        // another height needs its offset worked out the same way.
        UiKit.Pin(frameButton.SceneObject, new Vector2(0, 0), new Vector2(104, 38), new Vector2(16, 14));
        var back = UiKit.Button(scene, "frame back", bar, "", Icon.Previous, Theme.None, Theme.TextDim);
        UiKit.Pin(back.SceneObject, new Vector2(0.5f, 0), new Vector2(36, 36), new Vector2(-50, 15));
        var play = UiKit.Button(scene, "play", bar, "", null, Theme.None);
        UiKit.Pin(play.SceneObject, new Vector2(0.5f, 0), new Vector2(48, 48), new Vector2(0, 9));
        // The button gets no icon: its own background sprite is the play picture, kept on parts so
        // it can be swapped. parts.PlaySprite must be set before this runs.
        parts.PlayButtonImage = play.SceneObject.GetComponent<SpriteView>()!;
        parts.PlayButtonImage.Sprite = parts.PlaySprite;
        parts.PlayButtonImage.Color = Theme.OnAccent;
        var on = UiKit.Button(scene, "frame on", bar, "", Icon.Next, Theme.None, Theme.TextDim);
        UiKit.Pin(on.SceneObject, new Vector2(0.5f, 0), new Vector2(36, 36), new Vector2(50, 15));
        var loopIcon = scene.CreateUiObject("loop icon", bar).AddComponent(new SpriteView { Sprite = Sprite.FromIcon(Icon.Loop), Color = Theme.TextDim, RaycastTarget = false });
        UiKit.Pin(loopIcon.SceneObject, new Vector2(0.5f, 0), new Vector2(22, 22), new Vector2(96, 22));
        var loop = scene.CreateUiObject("loop", bar).AddComponent<Toggle>();
        UiKit.Pin(loop.SceneObject, new Vector2(0.5f, 0), new Vector2(40, 22), new Vector2(132, 22));
        var export = UiKit.Button(scene, "export", bar, "Export", Icon.Export, Theme.Accent, Theme.OnAccent);
        UiKit.Pin(export.SceneObject, new Vector2(1, 0), new Vector2(120, 40), new Vector2(-16, 13));
        var share = UiKit.Button(scene, "share again", bar, "Share", Icon.Share);
        UiKit.Pin(share.SceneObject, new Vector2(1, 0), new Vector2(100, 40), new Vector2(-146, 13));
        var trimTimes = UiKit.Label(scene, "trim times", bar, "", Theme.SmallSize, Theme.TextDim, HorizontalAlignment.Center);
        // Starts where the scrubber ends, 12 + 24 = 36, with the same side insets, so the text is
        // centred under it.
        UiKit.Row(trimTimes.SceneObject, 36, 16, 84, 88);
        trimTimes.RaycastTarget = false;
        // The timeline goes on the bar without its clipPlayer, which BindControls fills in after
        // finding the timeline through the play button's parent; play must therefore stay a direct
        // child of the bar.
        bar.AddComponent(new PlaybackTimeline { scrubber = scrubber, current = time, length = length, loop = loop, trimTimes = trimTimes });
        return new TransportControls(play, back, on, loop, frameButton, export, share);
    }

    public static void BindControls(EditorParts parts)
    {
        var (inspector, frame, transport) = (parts.Inspector, parts.Frame, parts.Transport);
        var backdrop = inspector.Backdrop;
        backdrop.ChromaKey.OnClick.Bind(parts.Backdrop.Choose, BackdropMode.ChromaKey);
        backdrop.RemoveBackground.OnClick.Bind(parts.Backdrop.Choose, BackdropMode.RemoveBackground);
        backdrop.Off.OnClick.Bind(parts.Backdrop.Choose, BackdropMode.Off);
        // The highlight takes the mode's number as an index into the segments, so their order has
        // to match the values of BackdropMode.
        parts.Root.AddComponent(new ChoiceHighlight { buttons = backdrop.Segments, chosen = () => (int)parts.Backdrop.Mode });
        parts.KeyControls = EditorKeyPanel.Bind(parts);
        inspector.Fit.OnClick.AddListener(() => parts.Stage.ForegroundLayer.SetFit(LayerFit.Fit));
        inspector.Fill.OnClick.AddListener(() => parts.Stage.ForegroundLayer.SetFit(LayerFit.Fill));
        // The same rule holds here: Fit and Fill must stand in the order of LayerFit's values.
        parts.Root.AddComponent(new ChoiceHighlight { buttons = [inspector.Fit, inspector.Fill], chosen = () => (int)parts.Stage.ForegroundLayer.fit });
        parts.BackgroundCaption.SceneObject.AddComponent(new CarouselCaption
        {
            carousel = parts.Stage.Carousel, view = parts.Stage.BackgroundView, label = parts.BackgroundCaption,
        });
        inspector.PreviousBackground.OnClick.Bind(parts.Stage.Carousel.Previous);
        inspector.NextBackground.OnClick.Bind(parts.Stage.Carousel.Next);
        inspector.PickVideo.OnClick.Bind(parts.Media.PickVideo);
        inspector.PickPicture.OnClick.Bind(parts.Media.PickImage);
        inspector.InspectMedia.OnClick.Bind(parts.Media.PickImageOrVideo);
        transport.Play.OnClick.Bind(parts.ClipPlayer.playPickedVideo);
        parts.Timeline = transport.Play.SceneObject.Parent!.GetComponent<PlaybackTimeline>()!;
        parts.Timeline.clipPlayer = parts.ClipPlayer;
        transport.FrameBack.OnClick.Bind(parts.Timeline.StepFrames, -1);
        transport.FrameOn.OnClick.Bind(parts.Timeline.StepFrames, 1);
        transport.OpenFrame.OnClick.Bind(parts.Adjuster.OpenAdjustPanel);
        frame.Close.OnClick.Bind(parts.Adjuster.CloseAdjustPanel);
        BindExport(parts, transport.Export);
        // The component sits on the bar, not on the button it is given, so it does not depend on
        // whether the button is active.
        transport.ShareAgain.SceneObject.Parent!.AddComponent(new ShareAgain { record = parts.Record, button = transport.ShareAgain, shareLink = parts.Shell.Settings.ShareLink, mediaTools = parts.Shell.MediaTools });
        BindSelectors(parts, frame.Shapes);
        BindSelectors(parts, frame.Sizes);
        BindQuality(parts, frame);
    }

    /// <summary>The quality buttons choose the export's bit rate; the note under them says what the choice means.</summary>
    static void BindQuality(EditorParts parts, FrameControls frame)
    {
        for (var i = 0; i < frame.Qualities.Count; i++)
        {
            // Declared inside the loop so each handler keeps its own value; the shared i would
            // have reached Count by the time of a click. The cast needs the enum's values to run
            // 0, 1, 2 in button order.
            var quality = (ExportQuality)i;
            frame.Qualities[i].OnClick.AddListener(() => parts.Record.quality = quality);
        }
        parts.Root.AddComponent(new ChoiceHighlight { buttons = frame.Qualities.ToArray(), chosen = () => (int)parts.Record.quality });
        frame.QualityNote.SceneObject.AddComponent(new QualityNote { label = frame.QualityNote, record = parts.Record });
    }

    /// <summary>
    /// Export asks where to save (the media browser in save mode, in the settings' export folder, the file named
    /// after the project) unless the file is already named (a script's --out). Starting pauses the foreground; the
    /// same step then plays it from its first frame, so the recording shows the whole video. The control stays
    /// unavailable until the export has reached its share step.
    /// </summary>
    static void BindExport(EditorParts parts, Button export)
    {
        parts.ExportPanel.Cancel.OnClick.Bind(parts.Record.Cancel);
        parts.ExportPanel.Status.SceneObject.AddComponent(new ExportStatus { record = parts.Record, label = parts.ExportPanel.Status });
        void Start()
        {
            // Export can refuse, so the player is restarted only if an export is under way and its
            // recording has begun.
            parts.Record.Export();
            if (parts.Record.IsExporting && parts.Record.recordingStarted) parts.ClipPlayer.PlayFromStart();
        }
        export.OnClick.AddListener(() =>
        {
            // With nothing to export, or a file already named, there is nothing to ask: the export refuses or starts.
            if (parts.Record.outputPath is not null || parts.Record.IsExporting || !(parts.Record.videoLength > 0))
            {
                Start();
                return;
            }
            parts.Media.gallery.PickSaveLocation(path =>
            {
                // A null path means no place was chosen. The export state is checked again because
                // one may have begun while the dialog was open.
                if (path is null || parts.Record.IsExporting) return;
                parts.Record.outputPath = path;
                Start();
                // The path is set only for the length of Start and cleared after it, so the next
                // click asks again: a path left in place would count as already named in the test
                // above. Export must therefore take it before Start returns.
                parts.Record.outputPath = null;
            }, "Export the video", ExportFolder(parts), parts.Shell.Document.Name + ".mp4");
        });
        export.SceneObject.AddComponent(new EnabledWhen { button = export, condition = () => !parts.Record.IsExporting });
    }

    /// <summary>Where the save dialog starts: the settings' export folder, or Videos/Backdrop when none is set.</summary>
    static string ExportFolder(EditorParts parts) =>
        string.IsNullOrWhiteSpace(parts.Shell.Settings.ExportFolder)
            ? Path.Combine(parts.Media.gallery.Folders.Videos, "Backdrop")
            : Path.GetFullPath(parts.Shell.Settings.ExportFolder);

    static void BindSelectors(EditorParts parts, SelectorGroup group)
    {
        var selectors = group.Group.GetComponentsInChildren<Selector>();
        // Added to the group's node, where EditorHistory.Attach looks for it. Shapes and sizes
        // each get a controller of their own, and SetAspectRatio serves both; the selectorType set
        // in Grid marks which is which.
        var controller = group.Group.AddComponent(new SelectorsController { selectors = selectors });
        foreach (var selector in selectors)
        {
            selector.adjusterScript = parts.Adjuster;
            // The button is looked up by scaleIndex, not by loop position, so the pairing does not
            // depend on the order in which the selectors are found.
            group.Buttons[selector.scaleIndex].OnClick.Bind(controller.SetAspectRatio, selector.scaleIndex);
        }
    }
}

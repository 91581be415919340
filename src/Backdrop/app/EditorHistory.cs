/*
 * Turns the state of the editor's scene into a Composition and applies one back to it, mostly by
 * reading and calling the components behind the controls. Attach hands both directions to an
 * UndoHistory as callbacks, so a capture or restore works on the live scene at the moment it runs.
 * It needs the KeyControls and the two SelectorsController components that
 * EditorPanels.BindControls adds, so it has to run after that. Restore goes from the video and key
 * through the background and frame to the layers, which are reused by id or made afresh by
 * EditorLayers.
 */
using Backdrop.Document;
using Backdrop.Frame;
using Backdrop.History;
using Backdrop.Keying;
using Backdrop.Layers;

namespace Backdrop.App;

/// <summary>
/// How the editor's scene is read as the composition's data and how data is put back, through the same components
/// its controls use: for undo, for a composition the editor was not built with, and for a project opened.
/// </summary>
public static class EditorHistory
{
    public static UndoHistory Attach(EditorParts parts)
    {
        var shapes = parts.Frame.Shapes.Group.GetComponent<SelectorsController>()!;
        var sizes = parts.Frame.Sizes.Group.GetComponent<SelectorsController>()!;
        var history = parts.Root.AddComponent(new UndoHistory
        {
            Document = parts.Shell.Document,
            Capture = () => Capture(parts, shapes, sizes),
            Restore = state => Restore(parts, shapes, sizes, state),
            Busy = () => parts.Stage.Layers.InGesture || parts.KeyControls.IsAdjusting,
        });
        parts.KeyControls.Estimating += history.Keep;
        parts.KeyControls.Estimated += history.Adopt;
        return history;
    }

    /// <summary>The built-in video is named by no path, so a project made on one machine opens with it on another.</summary>
    static Composition Capture(EditorParts parts, SelectorsController shapes, SelectorsController sizes) => new()
    {
        Video = parts.ClipPlayer.URL == parts.DefaultVideo || parts.ClipPlayer.URL.Length == 0 ? null : parts.ClipPlayer.URL,
        Trim = parts.ClipPlayer.Trim,
        Key = CaptureKey(parts),
        Backdrop = parts.Backdrop.Mode,
        Background = parts.Stage.Carousel.ShowsOwnPicture ? Composition.UsersPicture : parts.Stage.Carousel.index,
        Picture = parts.Media.PicturePath is { Length: > 0 } picture ? picture : null,
        Layers = parts.Stage.Layers.Layers.Select(CaptureLayer).ToArray(),
        Shape = FramePresets.Shapes[shapes.lastSelectedIndex].Name,
        Size = FramePresets.Sizes[sizes.lastSelectedIndex].Name,
        Quality = parts.Record.Quality,
    };

    static KeySettings CaptureKey(EditorParts parts)
    {
        // The amounts are read from the keyer, while the colour is the user's own choice: null
        // stands for the automatic colour, and RestoreForeground goes back to automatic on a null.
        var key = parts.Stage.Chroma.Keyer!.Parameters;
        return new KeySettings(parts.Stage.Chroma.IsKeying, parts.KeyControls.ChosenColor, key.Strength, key.Softness, key.Spill, key.Shrink);
    }

    static LayerEntry CaptureLayer(Layer layer)
    {
        var words = layer.GetComponent<TextLayer>() is { } text ? new TextStyle(text.text, text.FontSize, text.color, text.ShowPill) : null;
        // A sticker is recorded by its texture's name, by which EditorLayers.Recreate looks it up;
        // other kinds, and a picture without a texture, record an empty name.
        var sticker = layer.Kind == LayerKind.Picture ? layer.SceneObject.GetComponentInChildren<Backdrop.Platform.UI.TextureView>()?.Texture?.Name ?? "" : "";
        return new LayerEntry(layer.id, layer.Kind, sticker, words, layer.placement, layer.Home, layer.Fit, layer.Visible);
    }

    static void Restore(EditorParts parts, SelectorsController shapes, SelectorsController sizes, Composition state)
    {
        RestoreForeground(parts, state);
        RestoreBackground(parts, state);
        // A negative index, for a name the preset table lacks, leaves the frame as it is; the
        // preset already selected is not applied again.
        if (FramePresets.IndexOfShape(state.Shape) is var shape and >= 0 && shapes.lastSelectedIndex != shape) shapes.SetAspectRatio(shape);
        if (FramePresets.IndexOfSize(state.Size) is var size and >= 0 && sizes.lastSelectedIndex != size) sizes.SetAspectRatio(size);
        parts.Record.UseQuality(state.Quality);
        RestoreLayers(parts, state.Layers);
    }

    static void RestoreForeground(EditorParts parts, Composition state)
    {
        var video = state.Video ?? parts.DefaultVideo;
        // Choosing and loading happen only when the path differs, so undoing a layer move does not
        // reload the video. The trim below is set either way, and after the video it applies to.
        if (parts.ClipPlayer.URL != video)
        {
            parts.Media.ChooseVideo(video);
            parts.ClipPlayer.LoadImprotedVideoFrame();
        }
        parts.ClipPlayer.SetTrim(state.Trim);
        if (parts.Backdrop.Mode != state.Backdrop) parts.Backdrop.Choose(state.Backdrop);
        var key = state.Key;
        if (key.Color is { } color) parts.KeyControls.ChooseKeyColor(color);
        else if (parts.KeyControls.ChosenColor is not null) parts.KeyControls.UseAutoColor();
        var panel = parts.Inspector.KeyPanel;
        (panel.Amount(KeyOption.Strength).Value, panel.Amount(KeyOption.Softness).Value, panel.Amount(KeyOption.Spill).Value, panel.Amount(KeyOption.Shrink).Value) =
            (key.Strength, key.Softness, key.Spill, key.Shrink);
    }

    /// <summary>A picture that no longer loads leaves the carousel where it is; the editor says so as it opens the file.</summary>
    static void RestoreBackground(EditorParts parts, Composition state)
    {
        if (state.Picture is { } picture && picture != parts.Media.PicturePath && !parts.Media.ShowPicture(picture))
            parts.Messages.Show($"Couldn't load the background picture {Path.GetFileName(picture)}.");
        // The user's picture takes the position just past the built-in ones: with a texturesCount
        // of 6 they are 0 to 5 and it is 6.
        var position = state.Background == Composition.UsersPicture ? parts.Stage.Carousel.texturesCount : state.Background;
        // And binds tighter than or: the carousel moves when the position differs, or when the
        // index already matches but the user's own picture is wanted and not showing.
        if (position != parts.Stage.Carousel.index || !parts.Stage.Carousel.ShowsOwnPicture && state.Background == Composition.UsersPicture) parts.Stage.Carousel.ShowPosition(position);
    }

    /// <summary>The foreground cannot be taken off, so data that leaves it out (a hand-written project) still shows it, at the bottom.</summary>
    static void RestoreLayers(EditorParts parts, IReadOnlyList<LayerEntry> entries)
    {
        if (!entries.Any(entry => entry.Kind == LayerKind.Video)) entries = [LayerEntry.Foreground, .. entries];
        // Searching the canvas rather than the stack, inactive objects included, also finds layers
        // that are out of the stack but still in the scene. Ids must be unique here, as
        // ToDictionary throws on a duplicate.
        var made = parts.Stage.VideoCanvas.SceneObject.GetComponentsInChildren<Layer>(includeInactive: true).ToDictionary(layer => layer.id);
        var shown = new List<(Layer Layer, bool Visible)>();
        foreach (var entry in entries)
        {
            // An entry with no layer in the scene gets a new one; where Recreate returns null, as
            // for a sticker that is not available, the entry is skipped.
            if (!made.TryGetValue(entry.Id, out var layer) && EditorLayers.Recreate(parts.Basics, entry) is { } recreated) made[entry.Id] = layer = recreated;
            if (layer is null) continue;
            layer.PutBack(entry.Placement, entry.Home, entry.Fit);
            if (entry.Text is { } words && layer.GetComponent<TextLayer>() is { } text)
                text.Restyle(words.Words, words.Size, words.Color, words.Pill);
            shown.Add((layer, entry.Visible));
        }
        parts.Stage.Layers.Restore(shown);
        // Applied only once the stack holds the layers, the same order EditorLayers.Place uses for
        // a new one.
        foreach (var (layer, _) in shown) layer.Apply();
    }
}

/*
 * Lays out the model prompt's two faces, choosing a file or retrying and following a download, in
 * one small panel and hands the parts to a ModelPrompt. The caller supplies the loader, the
 * condition for wanting the model and the file picker.
 */
using System.Numerics;
using Backdrop.Matting;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The prompt for the matting network, laid over a screen's picture: the sentence, Choose model file… and Retry, the download's bar and Cancel.</summary>
static class ModelPromptView
{
    public static ModelPrompt Build(Scene scene, SceneObject parent, MattingModelLoader loader, Func<bool> wanted, Action<Action<string?>> pickModel)
    {
        var panel = UiKit.Panel(scene, "model prompt", parent, Theme.Shade, 0.2f).SceneObject;
        UiKit.Pin(panel, new Vector2(0.5f), new Vector2(460, 132));
        var sentence = UiKit.Label(scene, "model sentence", panel, "", Theme.BodySize, Theme.Text, HorizontalAlignment.Center);
        UiKit.Row(sentence.SceneObject, 12, 44, 16, 16);
        // In the 460-wide panel this button runs from 60 to 250 and Retry from 270 to 400. The
        // download parts below use the same band, so showing both groups together would overlap
        // them.
        var choose = UiKit.Row(UiKit.Button(scene, "choose model", panel, "Choose model file…", Icon.Folder), 72, 36, 60, 210);
        var retry = UiKit.Row(UiKit.Button(scene, "retry model", panel, "Retry", Icon.Refresh), 72, 36, 270, 60);
        var track = UiKit.Panel(scene, "download track", panel, Theme.Control).SceneObject;
        UiKit.Row(track, 86, 8, 16, 120);
        var fill = UiKit.Panel(scene, "download bar", track, Theme.Accent).SceneObject;
        // Both anchors sit on the track's left edge, so the bar starts with no width.
        var bar = UiKit.Place(fill, Vector2.Zero, new Vector2(0, 1));
        var bytes = UiKit.Row(UiKit.Label(scene, "download bytes", panel, "", Theme.SmallSize, Theme.TextDim), 58, 20, 16, 120);
        var cancel = UiKit.Row(UiKit.Button(scene, "cancel download", panel, "Cancel"), 66, 28, 344, 16);
        panel.SetActive(false);
        // The component goes on the parent, not on the panel, so that hiding the panel does not
        // switch off the object that has to show it again.
        return parent.AddComponent(new ModelPrompt
        {
            loader = loader, panel = panel, sentence = sentence, choose = choose, retry = retry, cancel = cancel, bar = bar, bytes = bytes,
            wanted = wanted, pickModel = pickModel,
        });
    }
}

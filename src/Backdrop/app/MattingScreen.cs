/*
 * Assembles the live matting screen and hands its parts to the component that runs it. Build nests
 * a ratio-keeping frame in the stage and stacks a coloured backdrop and the preview in it, so the
 * colour shows where the matted picture is transparent. One model loader is shared by the prompt
 * over the frame and by the RobustVideoMattingSample returned to the caller, so both work with the
 * same model.
 */
using System.Numerics;
using Backdrop.Matting;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Neural;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.App;

/// <summary>The live matting screen: the camera, kept at its own shape, with its background masked out over a backdrop colour.</summary>
public static class MattingScreen
{
    public static Screen Create() => new("Live matting", Icon.Camera, (scene, shell) => Build(scene, shell));

    public static RobustVideoMattingSample Build(Scene scene, AppShell shell)
    {
        var root = scene.CreateUiObject("matting");
        root.AddComponent(new Canvas { ReferenceSize = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f });
        UiKit.Place(UiKit.Panel(scene, "window", root, Theme.Window).SceneObject, Vector2.Zero, Vector2.One);
        TopBar.Build(scene, root, shell);

        var stage = UiKit.Fill(scene, "stage", root);
        UiKit.Place(stage, Vector2.Zero, Vector2.One, 16, 56, 16, TopBar.Height + 16);
        var frame = scene.CreateUiObject("preview frame", stage);
        // The 4:3 shape is a starting value; the sample receives this fitter along with the view.
        var fitter = frame.AddComponent(new RatioKeeper { Mode = RatioMode.FitInParent, AspectRatio = 4 / 3f });
        UiKit.Place(UiKit.Panel(scene, "backdrop", frame, Theme.MattingBackdrop).SceneObject, Vector2.Zero, Vector2.One);
        var view = scene.CreateUiObject("preview", frame).AddComponent<TextureView>();
        UiKit.Place(view.SceneObject, Vector2.Zero, Vector2.One);

        var status = UiKit.Label(scene, "status", root, "", Theme.BodySize, Theme.TextDim, HorizontalAlignment.Center);
        // The line spans 12 to 44 units above the bottom edge, inside the 56 the stage leaves
        // free.
        UiKit.Place(status.SceneObject, Vector2.Zero, new Vector2(1, 0), 16, 12, 16, -44);

        var settings = shell.Settings;
        var hub = new ModelHub(RobustVideoMattingModel.Catalogue(settings.ModelHubTag, settings.ModelPath));
        var loader = new MattingModelLoader(hub, settings.ModelHubTag, settings.ModelHubKey, log: scene.Engine.Log);
        var gallery = new MediaGallery(scene.Engine, tools: shell.MediaTools);
        // The condition is constantly true because this screen has no use without the model.
        ModelPromptView.Build(scene, frame, loader, () => true, chosen => gallery.PickModel(chosen));
        // An empty CameraFile setting is passed on as null, so the sample has to test for null and
        // not for an empty path.
        return scene.CreateObject("matting preview").AddComponent(new RobustVideoMattingSample
        {
            rawImage = view,
            aspectFitter = fitter,
            loader = loader,
            cameraFile = settings.CameraFile.Length > 0 ? settings.CameraFile : null, mediaTools = shell.MediaTools,
            tellUser = text => status.Text = text,
        });
    }
}

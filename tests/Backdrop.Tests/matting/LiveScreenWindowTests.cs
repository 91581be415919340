/*
 * Starts the app shell on the live matting screen with a model path that leads to no file and a
 * generated clip standing in for the camera. Frames are run until both the model prompt and the
 * camera's picture are there, then the sentence, the two buttons and one pixel of the preview are
 * checked. Scene objects are reached through the window fixture's Run.
 */
using System.Diagnostics;
using Backdrop.App;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.Matting;

/// <summary>The live matting screen in the test window, as a new user without a model first sees it.</summary>
[Collection(WindowCollection.Name)]
public sealed class LiveScreenWindowTests(WindowFixture window) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backdrop-live").FullName;

    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Without_a_model_it_shows_the_cameras_own_picture_and_says_so_with_a_file_to_choose_and_retry()
    {
        var camera = MediaFixtures.SilentClip(_dir, "camera.mp4", "0xC02020", 64, 48, seconds: 3);
        var engine = window.NewEngine(SceneRenderer.Draw, 1280, 720);
        var settings = new Settings { CameraFile = camera, ModelPath = Path.Combine(_dir, "absent.onnx") };
        var screen = MattingScreen.Create();
        window.Run(() =>
        {
            var shell = new AppShell(engine, settings, MediaFixtures.AssetsFolder(_dir));
            shell.Register(screen);
            shell.ShowNow(screen);
        });
        var prompt = window.Run(() => engine.Scene.Find("model prompt")!);
        var clock = Stopwatch.StartNew();
        // The prompt and the first camera picture come up independently, so both are awaited; 64
        // is the clip's width, which tells its texture from another one.
        while (!window.Run(() => prompt.ActiveSelf && engine.Scene.Find("preview")!.GetComponent<TextureView>()!.Texture is { Width: 64 }))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the prompt and the camera did not show");
            window.RunFrameAndRead(engine);
        }
        var shot = window.RunFrameAndRead(engine);

        var sentence = window.Run(() => engine.Scene.Find("model sentence")!.GetComponent<TextLabel>()!.Text);
        Assert.EndsWith("absent.onnx\" does not exist: choose the model file or retry.", sentence);
        Assert.True(window.Run(() => engine.Scene.Find("choose model")!.ActiveSelf && engine.Scene.Find("retry model")!.ActiveSelf));
        // The pixel is taken 8 in from the left edge at mid height, clear of the prompt. The
        // clip's 0xC02020 is 192/255 and 32/255, about 0.75 and 0.125.
        var preview = window.Run(() => engine.Scene.Find("preview")!.GetRectTransform().WorldRect);
        // The camera's red beside the prompt, not the green backdrop a missing matte would leave.
        ColorAssert.Near(new Color(0.75f, 0.125f, 0.125f), shot.At((int)(preview.Min.X + 8), (int)(preview.Center.Y)), 0.06f);
        window.Run(engine.Shutdown);
    }
}

/*
 * Runs the gallery screen inside an app shell and steers it from the bench's own loop. Open builds
 * the shell with the given host and key, shows the screen and runs one frame before handing the
 * window out. Search then feeds typed text, and FramesUntil keeps asking the shared pacer for
 * frames until the caller's condition holds.
 */
using System.Diagnostics;
using Backdrop.App;
using Backdrop.PhotoSearch.Screens;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;

/// <summary>The gallery screen opened in the bench's window on a photo service, with the input a user would give it.</summary>
sealed class GalleryWindow
{
    GalleryWindow(Engine engine, FramePacer pacer, GalleryExampleScript gallery)
    {
        Engine = engine;
        Pacer = pacer;
        Gallery = gallery;
    }

    public Engine Engine { get; }
    public FramePacer Pacer { get; }
    public GalleryExampleScript Gallery { get; }

    public static GalleryWindow Open(Engine engine, FramePacer pacer, string apiHost, string key)
    {
        var shell = new AppShell(engine, new Settings { UnsplashHost = apiHost, UnsplashAccessKey = key }, "");
        var screen = PhotoGalleryScreen.Create();
        shell.Register(screen);
        shell.ShowNow(screen);
        var window = new GalleryWindow(engine, pacer, engine.Scene.FindComponent<GalleryExampleScript>()!);
        pacer.Frame();
        return window;
    }

    /// <summary>
    /// Builds a new array on each call, so a caller that keeps one holds a snapshot; OfType drops
    /// children without a cell script.
    /// </summary>
    public PhotoCellScript[] Cells() => Gallery._searchResultsContainer.SceneObject.Children
        .Where(child => !child.IsDestroyed && child.ActiveSelf)
        .Select(child => child.GetComponent<PhotoCellScript>()).OfType<PhotoCellScript>().ToArray();

    /// <summary>Types the text into the focused search field, then runs frames until the condition holds.</summary>
    public void Search(string text, Func<bool> until)
    {
        Engine.Input.Feed(new InputSnapshot { TypedText = text });
        FramesUntil(until);
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds runs none. The timeout
    /// is looked at only between frames.
    /// </summary>
    public void FramesUntil(Func<bool> condition, double timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The gallery did not get there in time.");
            Pacer.Frame();
        }
    }
}

using System.Numerics;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Input;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.Tests.UI;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

/// <summary>
/// A headless screen for the gallery's dialogs: an engine with a manual 60 fps clock, a screen canvas and an
/// event system, driven by injected pointer and keyboard snapshots. Overlay canvases map layout to screen
/// pixels, so a control is clicked at the centre of its world rectangle.
/// </summary>
sealed class GalleryScene(int width = 1280, int height = 720) : UiScene(width, height)
{
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps frames until the condition holds, for work on worker threads; false after a generous cap.</summary>
    public bool FramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Click(RectTransform target)
    {
        var centre = target.WorldRect.Center;
        Frame(s => { s.MousePosition = centre; s.MouseButtons[0] = true; });
        Frame(s => { s.MousePosition = centre; s.MouseButtons[0] = false; });
    }

    public void Click(Component onTarget) => Click(onTarget.SceneObject.GetRectTransform());

    public void DoubleClick(RectTransform target)
    {
        Click(target);
        Click(target);
    }

    /// <summary>Holds the key for one frame and lets go in the next.</summary>
    public void Press(Key key)
    {
        Frame(s => s.KeysDown.Add(key));
        Frame(s => s.KeysDown.Remove(key));
    }

    public void Type(string text) => Frame(s => s.TypedText = text);

    public void Wheel(RectTransform over, float notches) =>
        Frame(s => { s.MousePosition = over.WorldRect.Center; s.ScrollDelta = new Vector2(0, notches); });
}

using System.Diagnostics;
using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Tests.App;

/// <summary>
/// Drives a screen as a user would, with injected input on a stepped clock. Transfers run in real time, so waiting
/// for them steps frames with no time passing (<see cref="Settle"/>); the clock moves only by <see cref="Advance"/>.
/// </summary>
class ScreenDriver(Engine engine, Action<float>? stepFrame = null)
{
    public Engine Engine { get; } = engine;
    public Action<float> StepFrame { get; } = stepFrame ?? (seconds => engine.Step(seconds));

    /// <summary>One frame with this frame's input; typing and keys pressed last one frame, the pointer stays where it was.</summary>
    public void Frame(float seconds = 0, Action<InputSnapshot>? input = null)
    {
        var snapshot = Engine.Input.Next();
        snapshot.TypedText = "";
        snapshot.KeysPressed.Clear();
        input?.Invoke(snapshot);
        Engine.Input.Feed(snapshot);
        StepFrame(seconds);
    }

    /// <summary>Moves the clock on by <paramref name="seconds"/> in small frames, letting answers that arrive meanwhile land.</summary>
    public void Advance(double seconds, float frame = 0.05f)
    {
        for (var left = seconds; left > 1e-6; left -= frame)
        {
            Frame((float)Math.Min(frame, left));
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames without moving the clock until the condition holds; transfers finish in real time meanwhile.</summary>
    public void Settle(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the screen got there in time");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames with no time passing for a while of real time, for answers that must not change anything.</summary>
    public void Linger(int milliseconds = 300)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Frame();
            Thread.Sleep(2);
        }
    }

    public void Type(string text) => Frame(0, input => input.TypedText = text);

    public void Press(Key key) => Frame(0, input => input.KeysPressed.Add(key));

    /// <summary>A click in the middle of <paramref name="target"/>; a frame first lets the layout place what was just added.</summary>
    public void Click(SceneObject target)
    {
        Frame();
        ClickAt(((RectTransform)target.Transform).WorldRect.Center);
    }

    /// <summary>A press and a release of the mouse at a point of the screen, in pixels from its bottom-left corner.</summary>
    public void ClickAt(Vector2 at)
    {
        Frame(0, input => { input.MousePosition = at; input.MouseButtons[0] = true; });
        Frame(0, input => { input.MousePosition = at; input.MouseButtons[0] = false; });
    }
}

/*
 * Steps an engine through five frames of fed input and compares what each frame reports with one
 * expected line of text. The lines read as button down/held/up, key down/held, typed text and
 * dropped files.
 */
using System.Numerics;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Pressed_and_released_mean_a_change_since_the_last_frame_a_quick_tap_still_counts_and_a_drop_lasts_one_frame()
    {
        var engine = new Engine(new Log((_, _) => { }));
        var seen = new List<string>();
        void Frame(InputSnapshot? snapshot)
        {
            // A null snapshot means no new input: held buttons and keys stay held, while presses,
            // text and drops are gone.
            if (snapshot is not null) engine.Input.Feed(snapshot);
            engine.Step(0.1f);
            var input = engine.Input;
            seen.Add($"{input.GetMouseButtonDown(0)}/{input.GetMouseButton(0)}/{input.GetMouseButtonUp(0)} {input.GetKeyDown(Key.Space)}/{input.GetKey(Key.Space)} '{input.TypedText}' [{string.Join(",", input.DroppedFiles)}]");
        }

        var down = new InputSnapshot { MousePosition = new Vector2(5, 6), TypedText = "a" };
        down.DroppedFiles.Add("/videos/take.mp4");
        down.MouseButtons[0] = true;
        down.KeysDown.Add(Key.Space);
        Frame(down);
        Frame(null);
        // An empty snapshot holds nothing down, so the mouse button counts as released.
        Frame(new InputSnapshot());
        var tap = new InputSnapshot();
        // The key is in KeysPressed but not in KeysDown: it reports down for one frame without
        // being held.
        tap.KeysPressed.Add(Key.Space);
        Frame(tap);
        Frame(null);

        Assert.Equal(
        [
            "True/True/False True/True 'a' [/videos/take.mp4]",
            "False/True/False False/True '' []",
            "False/False/True False/False '' []",
            "False/False/False True/False '' []",
            "False/False/False False/False '' []",
        ], seen);
    }
}

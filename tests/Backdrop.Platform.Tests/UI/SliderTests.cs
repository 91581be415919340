/*
 * Checks a slider's value rules directly on a bare Slider, then its pointer handling through a
 * UiScene. Each test collects OnValueChanged into a list, so it proves which changes are announced
 * as well as where the value ends.
 */
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Platform.Tests.UI;

public class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.5f, 0.5f, true)]
    [InlineData(0f, 1f, 0.25f, 0.25f, 0.25f, false)]
    [InlineData(0f, 1f, 0.25f, 5f, 1f, true)]
    [InlineData(0f, 1f, 1f, 5f, 1f, false)]
    [InlineData(0f, 1f, 0.25f, -5f, 0f, true)]
    [InlineData(0f, 1f, 0.25f, float.NaN, 0.25f, false)]
    [InlineData(0f, 100f, 40f, float.PositiveInfinity, 100f, true)]
    [InlineData(0f, 100f, 100f, 150f, 100f, false)]
    [InlineData(-10f, 10f, 0f, -10f, -10f, true)]
    public void Values_are_clamped_NaN_is_ignored_and_only_a_move_raises_the_event(float min, float max, float start, float set, float expected, bool raised)
    {
        // The event depends on the clamped result: setting 5 in a range of 0 to 1 raises it from
        // 0.25, but not from 1, where nothing moves.
        var slider = new Slider { MaxValue = max, MinValue = min };
        slider.SetValueWithoutNotify(start);
        var events = new List<float>();
        slider.OnValueChanged.AddListener(events.Add);

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
        Assert.Equal(raised ? [expected] : [], events);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_says_so()
    {
        var slider = new Slider { MaxValue = 100 };
        slider.SetValueWithoutNotify(80);
        var events = new List<float>();
        slider.OnValueChanged.AddListener(events.Add);

        slider.MaxValue = 50;
        // A minimum above the maximum pushes the maximum up with it, so the range becomes 70 to 70
        // and the value goes from 50 to 70. The NaN that follows changes nothing and raises
        // nothing.
        slider.MinValue = 70;
        slider.MinValue = float.NaN;

        Assert.Equal((70f, 70f, 70f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.Equal([50f, 70f], events);
    }

    [Fact]
    public void Pressing_and_dragging_the_track_moves_the_value_with_the_pointer()
    {
        var ui = new UiScene();
        // 400 wide and 40 high: the handle's centre travels from x 120 to 480.
        var slider = ui.Add("progress", new Rect(100, 100, 400, 40)).AddComponent(new Slider { MaxValue = 100 });
        var events = new List<float>();
        slider.OnValueChanged.AddListener(events.Add);

        ui.Press(300, 120);
        var pressed = slider.Value;
        // The button is still held, so this is a drag, and it continues although Y 200 is off the
        // track. The value is (390 - 120) / 360 of 100, which is 75.
        ui.Press(390, 200);
        ui.Press(900, 200);
        // Already held at the maximum, so one unit further raises no event.
        ui.Press(901, 200);
        ui.Release(901, 200);
        // The click would set 0 if the slider still took input.
        slider.Interactable = false;
        ui.Click(120, 120);

        Assert.Equal(50, pressed, 3);
        Assert.Equal([50f, 75f, 100f], events.Select(v => MathF.Round(v, 3)));
    }
}

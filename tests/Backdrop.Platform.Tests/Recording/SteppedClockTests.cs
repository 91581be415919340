/*
 * Runs an engine by hand with chosen wall steps and compares what a SteppedClock stamps with the
 * exact time of each output frame. While the clock is started it sets the engine clock's
 * FixedStep, so engine time and stamps depend on the frame rate alone; stopping it clears both.
 * The last test checks which values FixedStep accepts.
 */
using Backdrop.Platform.Recording;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Recording;

public class SteppedClockTests
{
    [Theory]
    [InlineData(30.0, new long[] { 0, 33_333_333, 66_666_667, 100_000_000 })]
    [InlineData(25.0, new long[] { 0, 40_000_000, 80_000_000, 120_000_000 })]
    [InlineData(30000 / 1001.0, new long[] { 0, 33_366_667, 66_733_333, 100_100_000 })]
    public void The_frame_that_starts_it_is_stamped_zero_and_each_later_one_a_whole_step_on_whatever_its_length(double rate, long[] expected)
    {
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        var clock = new SteppedClock(engine, rate);
        var stamps = new List<long>();
        engine.FrameDrawn += () => stamps.Add(clock.TimestampNs);
        engine.Step(0.2f);
        // The frame drawn before the start also left a stamp, which must not count as the first of
        // the four.
        stamps.Clear();

        // Posted rather than called, so the clock starts inside the next Step, and the frame drawn
        // by that same step is the one stamped 0.
        engine.Post(clock.Start);
        foreach (var wallStep in new[] { 0.5f, 0.001f, 3f, 0.04f }) engine.Step(wallStep);

        Assert.Equal(expected, stamps);
        Assert.Equal(1 / rate, engine.Clock.FixedStep);
        clock.Stop();
        Assert.Null(engine.Clock.FixedStep);
        Assert.Equal(0, clock.TimestampNs);
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60000 / 1001.0)]
    public void Ten_minutes_of_its_steps_add_up_to_ten_minutes_to_the_nanosecond(double rate)
    {
        // A frame of a 59.94 fps source lies 17 µs from the output frame it must land on or after: steps that drift
        // by a nanosecond each cross it within ten minutes.
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        var clock = new SteppedClock(engine, rate);
        clock.Start();
        // The cast drops a partial step: 59.94 fps gives 35964.03, hence 35964. The sum is
        // therefore compared with steps / rate, not with 600.
        var steps = (int)(600 * rate);
        var time = 0.0;
        for (var i = 0; i < steps; i++)
        {
            engine.Step(engine.Clock.FixedStep!.Value);
            time += engine.Clock.DeltaSeconds;
        }

        Assert.Equal(steps / rate, time, 1e-9);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_step_must_be_a_positive_number_of_seconds(float step)
    {
        var clock = new Engine().Clock;
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.FixedStep = step);
        Assert.False(clock.IsStepped);
    }
}

/*
 * Checks when routines resume after each kind of wait, and what ends them. NewScene supplies an
 * engine and a host component, Steps is a routine that records a numbered step after each wait,
 * and FramesOfSteps turns that trace into frame numbers. Time moves only through Step, a fixed 0.1
 * seconds per frame, so results don't depend on the real clock.
 */
using System.Collections;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Runtime;

public class RoutineTests
{
    const float Frame = 0.1f;

    static (Engine Engine, ActionComponent Host) NewScene()
    {
        var engine = new Engine(new Log((_, _) => { })) { RethrowFaults = true };
        ActionComponent host = null!;
        engine.LoadScene("test", scene => host = scene.CreateObject("host").AddComponent<ActionComponent>());
        // One frame passes before a test gets the host, so frame numbers count from a component
        // that is already running.
        engine.Step(Frame);
        return (engine, host);
    }

    /// <summary>
    /// Records one more step than there are waits: step 0 before the first, then one after each.
    /// </summary>
    static IEnumerator Steps(List<string> trace, params object?[] waits)
    {
        trace.Add("step 0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            trace.Add($"step {i + 1}");
        }
    }

    /// <summary>Frames stepped after the start until each step ran; 0 means at once, inside the start call.</summary>
    static List<int> FramesOfSteps(Engine engine, ActionComponent host, int frames, params object?[] waits)
    {
        var trace = new List<string>();
        var seen = new List<int>();
        host.StartRoutine(Steps(trace, waits));
        // Steps that ran inside StartRoutine itself count as frame 0.
        seen.AddRange(Enumerable.Repeat(0, trace.Count));
        for (var frame = 1; frame <= frames; frame++)
        {
            var before = trace.Count;
            engine.Step(Frame);
            // The growth of the trace tells how many steps ran in this frame, so a frame may add
            // none or several.
            seen.AddRange(Enumerable.Repeat(frame, trace.Count - before));
        }
        return seen;
    }

    [Fact]
    public void Next_frame_and_seconds_waits_resume_on_the_injected_clock_never_in_the_frame_they_began()
    {
        var (engine, host) = NewScene();
        // Step 1 follows the null wait in frame 1. Half a second is five frames, so step 2 comes
        // in frame 6, and a zero wait still costs one frame, giving 7.
        Assert.Equal([0, 1, 6, 7], FramesOfSteps(engine, host, 10, null, new WaitForSeconds(0.5), new WaitForSeconds(0)));
    }

    [Fact]
    public void A_condition_is_tested_once_per_frame_until_it_holds()
    {
        var (engine, host) = NewScene();
        var tests = 0;
        // The counter goes up once per test, so it reaches 3 in frame 3; a test made inside the
        // start call would bring that forward.
        Assert.Equal([0, 3], FramesOfSteps(engine, host, 5, new WaitUntil(() => ++tests == 3)));
        Assert.Equal(3, tests);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_in_the_same_frame()
    {
        var (engine, host) = NewScene();
        var trace = new List<string>();
        engine.Renderer = new TraceRenderer(trace);
        host.StartRoutine(Steps(trace, null, new WaitForEndOfFrame()));
        engine.Step(Frame);
        // Step 1 runs in the update phase, and the end-of-frame wait resumes between drawing and
        // presenting in that same frame.
        Assert.Equal(["step 0", "step 1", "draw", "step 2", "present"], trace);
    }

    [Fact]
    public void A_routine_waits_for_a_task_and_for_another_routine()
    {
        var (engine, host) = NewScene();
        var source = new TaskCompletionSource();
        var trace = new List<string>();
        // A quarter of a second at 0.1 per frame is over in the third frame.
        var inner = host.StartRoutine(Steps(new List<string>(), new WaitForSeconds(0.25)));
        host.StartRoutine(Steps(trace, source.Task, inner));

        engine.Step(Frame);
        engine.Step(Frame);
        Assert.Equal(["step 0"], trace);
        // Completing the task between frames runs nothing by itself; the routine moves on in the
        // next step.
        source.SetResult();
        engine.Step(Frame);
        Assert.Equal(["step 0", "step 1"], trace);
        // The inner routine ended during the third frame, so the outer one, which began waiting on
        // it then, resumes in the fourth.
        engine.Step(Frame);
        Assert.Equal(["step 0", "step 1", "step 2"], trace);
    }

    [Fact]
    public void Stopping_by_handle_and_disabling_the_owner_end_routines()
    {
        var (engine, host) = NewScene();
        var stopped = new List<string>();
        var disabled = new List<string>();
        var handle = host.StartRoutine(Steps(stopped, null, null));
        host.StartRoutine(Steps(disabled, null, null));

        // Stopped before any frame, so only the step taken inside the start call remains.
        host.StopRoutine(handle);
        engine.Step(Frame);
        // The second routine had one frame to run, hence its step 1, and ends with its owner.
        host.Enabled = false;
        engine.Step(Frame);

        Assert.True(handle.IsFinished);
        Assert.Equal(["step 0"], stopped);
        Assert.Equal(["step 0", "step 1"], disabled);
        Assert.Equal(0, engine.Routines.Count);
    }

    sealed class TraceRenderer(List<string> trace) : IFrameRenderer
    {
        public void Draw(Engine engine) => trace.Add("draw");
        public void Present(Engine engine) => trace.Add("present");
    }
}

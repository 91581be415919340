/*
 * Checks the log's on/off switch and the subscriber rules of class-wide and per-scene events. The
 * log test writes from many threads into one list; the event tests use Receiver, which adds its
 * name to a shared list when called, so the list shows who was called and in what order.
 */
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Runtime;

public class LogAndEventTests
{
    [Fact]
    public void A_switched_off_log_writes_nothing_from_any_thread()
    {
        var lines = new List<string>();
        var log = new Log((level, line) => lines.Add($"{level} {line}"));
        log.Info("before");
        log.Enabled = false;
        Parallel.For(0, 100, i => log.Error($"dropped {i}"));
        log.Warning("dropped too");
        log.Enabled = true;
        // The list has no lock of its own, so reaching the full count relies on the log calling
        // its writer one line at a time.
        Parallel.For(0, 100, i => log.Info($"kept {i}"));

        Assert.Equal("Information before", lines[0]);
        // One line from before the switch-off plus the hundred kept ones.
        Assert.Equal(101, lines.Count);
        Assert.DoesNotContain(lines, line => line.Contains("dropped"));
    }

    [Fact]
    public void Class_events_call_subscribers_in_order_and_never_twice()
    {
        var calls = new List<string>();
        var classEvent = new ClassEvent();
        var first = new Receiver("first", calls);
        var second = new Receiver("second", calls);

        classEvent.Subscribe(first.Handle);
        classEvent.Subscribe(second.Handle);
        // This makes a new delegate, but delegates with the same target and method are equal, so
        // the repeat is recognised and ignored.
        classEvent.Subscribe(first.Handle);
        classEvent.Raise();
        classEvent.Unsubscribe(first.Handle);
        classEvent.Raise();
        // Already removed, so this must change nothing.
        classEvent.Unsubscribe(first.Handle);
        classEvent.Unsubscribe(second.Handle);
        classEvent.Raise();

        // The first raise calls both, the second only the remaining one, and the third nobody.
        Assert.Equal(["first", "second", "second"], calls);
        Assert.Equal(0, classEvent.Count);
    }

    [Fact]
    public void A_scene_event_reaches_the_subscribers_of_the_scene_it_is_raised_in_only()
    {
        var calls = new List<string>();
        var sceneEvent = new SceneEvent();
        var (one, other) = (new Engine().LoadScene("one", _ => { }), new Engine().LoadScene("other", _ => { }));
        sceneEvent.In(one).Subscribe(new Receiver("one", calls).Handle);
        sceneEvent.In(other).Subscribe(new Receiver("other", calls).Handle);

        sceneEvent.In(one).Raise();
        // A different event raised in the same scene must not reach this event's subscribers.
        new SceneEvent().In(other).Raise();

        Assert.Equal(["one"], calls);
        Assert.Equal(1, sceneEvent.In(other).Count);
    }

    sealed class Receiver(string name, List<string> calls)
    {
        public void Handle() => calls.Add(name);
    }
}

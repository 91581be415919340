using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Host;

[Collection(WindowCollection.Name)]
public class WindowHostTests(WindowFixture window)
{
    [Fact]
    public void While_the_clock_asks_for_a_fixed_step_every_frame_gets_it_instead_of_the_frame_time_given()
    {
        var engine = window.NewEngine((_, _) => { });
        var steps = window.Run(() =>
        {
            var seen = new List<float>();
            window.Host.RunFrame(0.25f);
            seen.Add(engine.Clock.DeltaTime);
            engine.Clock.FixedStep = 1 / 30f;
            for (var i = 0; i < 3; i++)
            {
                window.Host.RunFrame(0.25f);
                seen.Add(engine.Clock.DeltaTime);
            }
            engine.Clock.FixedStep = null;
            window.Host.RunFrame(0.25f);
            seen.Add(engine.Clock.DeltaTime);
            return seen;
        });

        Assert.Equal([0.25f, 1 / 30f, 1 / 30f, 1 / 30f, 0.25f], steps);
    }

    /// <summary>The test window asks for multisampling, as the app does by default; the GL's own sample count tells what it got.</summary>
    [Fact]
    public void A_window_drawn_in_software_is_not_multisampled()
    {
        var (renderer, multisampled) = window.Run(() => (window.Host.Renderer, window.Host.Multisampled));

        Assert.NotEqual("", renderer);
        if (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase))
            Assert.False(multisampled, $"{renderer} draws multisampled");
    }

    /// <summary>
    /// The window's own loop with nothing moving: no frame is drawn while the engine rests, work posted from
    /// another thread is run and drawn, and a component that asks for frames (as a playing clip does) gets them.
    /// </summary>
    [Fact]
    public void A_resting_engine_draws_nothing_until_work_arrives_or_a_component_asks_for_frames()
    {
        var draws = 0;
        var engine = window.NewEngine((_, _) => draws++);
        var (resting, posted, asked) = window.Run(() =>
        {
            // The pointer's place is read from the window's events, which the first frames after a resize bring.
            for (var i = 0; i < 3; i++) window.Host.RunFrame(0);
            int Drawn(Func<bool> keepRunning)
            {
                var before = draws;
                window.Host.Run(keepRunning);
                return draws - before;
            }
            var calls = 0;
            var resting = Drawn(() => ++calls <= 20);
            var ran = false;
            _ = Task.Run(() => engine.Post(() => ran = true));
            var posted = Drawn(() => !ran);
            engine.Scene.CreateObject("animation").AddComponent(new AsksForFrames());
            calls = 0;
            var asked = Drawn(() => ++calls <= 5);
            return (resting, posted, asked);
        });

        Assert.Equal(0, resting);
        Assert.True(posted >= 1, "the posted work was run without a drawn frame");
        Assert.Equal(5, asked);
    }

    sealed class AsksForFrames : Component
    {
        protected internal override void Update() => Engine.WantNextFrame();
    }
}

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
}

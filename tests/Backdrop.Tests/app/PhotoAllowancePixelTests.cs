using Backdrop.Platform.Net;
using Backdrop.Platform.UI;
using Backdrop.Tests.PhotoSearch.Screens;

namespace Backdrop.Tests.App;

/// <summary>
/// The gallery drawn in the window. It makes the photo service's entry point, which no other test of the parallel
/// run does: the rest that make one run alone, after it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PhotoAllowancePixelTests(WindowFixture window)
{
    [Fact]
    public void The_used_up_allowance_is_drawn_in_red()
    {
        var engine = window.NewEngine(SceneRenderer.Draw, 1280, 720);
        var screen = window.Run(() =>
        {
            using var rig = new GalleryRig(engine, dt => window.Host.RunFrame(dt));
            rig.Answer = _ => LoopbackResponse.Text("Rate Limit Exceeded", 403).WithHeader("X-Ratelimit-Limit", "50").WithHeader("X-Ratelimit-Remaining", "0");
            rig.Type("sky");
            rig.Advance(0.55);
            rig.Settle(() => rig.Gallery._apiStatusText.Text.Length > 0);
            return window.FrameAndRead(engine);
        });

        var line = Enumerable.Range(24, 300).SelectMany(x => Enumerable.Range(12, 20).Select(y => screen.At(x, y))).ToArray();
        Assert.Contains(line, colour => colour.R > 0.8f && colour.G < 0.3f && colour.B < 0.3f);
        Assert.DoesNotContain(line, colour => colour.G > 0.5f && colour.B > 0.5f);
    }
}

/*
 * Loads a scene with the share panel open and the info panel closed, then drives a
 * PanelsController and reads each panel's ActiveSelf to show that neither panel's calls move the
 * other, and that the log stays off.
 */
using Backdrop.Editor;
using Backdrop.Platform.Runtime;

namespace Backdrop.Tests.Editor;

public class PanelsControllerTests
{
    [Fact]
    public void Creating_it_silences_the_log_and_the_two_panels_open_and_close_independently()
    {
        var fixture = new SceneFixture();
        PanelsController panels = null!;
        fixture.Load(scene =>
        {
            var share = scene.CreateObject("share");
            var info = scene.CreateObject("info");
            info.SetActive(false);
            panels = scene.CreateObject("panels").AddComponent(new PanelsController { sharePanel = share, infoPanel = info });
        });
        // Logged only once the controller is in the scene, so the empty Lines at the end shows
        // this message was dropped.
        fixture.Engine.Log.Info("after start-up");

        // The repeated call would close the panel again if opening were a toggle.
        panels.OpenInfoPanel();
        panels.OpenInfoPanel();
        Assert.True(panels.sharePanel.ActiveSelf && panels.infoPanel.ActiveSelf);
        panels.CloseSharePanel();
        panels.CloseSharePanel();
        Assert.Equal((false, true), (panels.sharePanel.ActiveSelf, panels.infoPanel.ActiveSelf));
        panels.CloseInfoPanel();
        panels.OpenSharePanel();
        Assert.Equal((true, false), (panels.sharePanel.ActiveSelf, panels.infoPanel.ActiveSelf));

        Assert.False(fixture.Engine.Log.Enabled);
        Assert.Empty(fixture.Lines);
    }
}

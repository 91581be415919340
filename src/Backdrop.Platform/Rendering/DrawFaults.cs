using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Rendering;

/// <summary>
/// Keeps one faulty drawing from stopping the frame: the fault is logged once with the component's name and
/// the component is disabled, so it is not drawn (nor logged) again. Tests that ask for faults get them thrown.
/// </summary>
static class DrawFaults
{
    public static void Guard(Component component, Action draw)
    {
        try
        {
            draw();
        }
        catch (Exception fault) when (!component.Engine.RethrowFaults)
        {
            component.Log.Error($"{component} failed to draw and was disabled: {fault}");
            component.Enabled = false;
        }
    }
}

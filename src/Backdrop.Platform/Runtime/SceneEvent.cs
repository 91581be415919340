namespace Backdrop.Platform.Runtime;

/// <summary>
/// A class-wide event whose subscribers are kept by each scene: a class declares it once, and a raise in one
/// scene reaches only that scene's subscribers, so two engines in one process never call into each other.
/// </summary>
public sealed class SceneEvent
{
    /// <summary>The subscribers of this event in <paramref name="scene"/>.</summary>
    public ClassEvent In(Scene scene) => scene.Subscribers(this);
}

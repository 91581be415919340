namespace Backdrop.Platform.Runtime;

/// <summary>Draws the engine's scene; the raylib backend is one, headless runs have none.</summary>
public interface IFrameRenderer
{
    void Draw(Engine engine);

    /// <summary>Shows the finished frame; called after the end-of-frame waits have read it.</summary>
    void Present(Engine engine);
}

namespace Backdrop.Platform.Rendering;

/// <summary>The GPU side of textures: the raylib backend implements it; headless runs have none.</summary>
public interface IGraphicsBackend
{
    void Release(Texture texture);
}

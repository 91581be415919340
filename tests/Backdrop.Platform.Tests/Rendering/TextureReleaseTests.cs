/*
 * Checks when the GPU copy of a destroyed texture is freed. The texture is uploaded on the
 * window's thread, destroyed there or on a pool thread, and the graphics backend is then asked
 * whether the copy still waits, before and after one frame.
 */
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Rendering;

/// <summary>GL belongs to the window's thread: a texture let go anywhere else has its GPU copy freed there, a frame later.</summary>
[Collection(WindowCollection.Name)]
public class TextureReleaseTests(WindowFixture window)
{
    [Theory]
    [InlineData("the window's thread", false)]
    [InlineData("a pool thread", true)]
    public async Task A_destroyed_textures_gpu_copy_is_freed_on_the_windows_thread(string where, bool waitsForTheFrame)
    {
        window.NewEngine((_, _) => { });
        var graphics = (RaylibGraphics)window.Host.Services.Graphics!;
        var texture = window.Run(() =>
        {
            var uploaded = Texture.FromPixels(2, 2, new byte[16]);
            graphics.Upload(uploaded);
            return uploaded;
        });
        // Kept before Destroy, which clears GpuResource; without it there would be nothing left to
        // ask the backend about.
        var copy = texture.GpuResource;
        Assert.NotNull(copy);

        if (where == "a pool thread") await Task.Run(texture.Destroy);
        else window.Run(texture.Destroy);

        Assert.True(texture.IsDestroyed);
        Assert.Null(texture.GpuResource);
        // Only the pool thread's copy is queued at this point.
        Assert.Equal(waitsForTheFrame, graphics.IsWaitingToUnload(copy));
        window.Run(() => window.Host.RunFrame(0));
        Assert.False(graphics.IsWaitingToUnload(copy));
    }
}

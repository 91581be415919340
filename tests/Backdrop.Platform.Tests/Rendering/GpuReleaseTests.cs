/*
 * Each case gets a GPU copy of a texture or shader, an action that lets it go and a check that its
 * owner has forgotten it. The action runs either on the window's thread or on a pool thread, and
 * the test then watches the graphics backend's waiting list before and after one frame. Both
 * helpers return the action unrun, so the test decides the thread.
 */
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;

namespace Backdrop.Platform.Tests.Rendering;

/// <summary>GL belongs to the window's thread: a texture or shader let go anywhere else is freed there, a frame later.</summary>
[Collection(WindowCollection.Name)]
public class GpuReleaseTests(WindowFixture window)
{
    const string PlainShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    RaylibGraphics Graphics => (RaylibGraphics)window.Host.Services.Graphics!;

    [Theory]
    [InlineData("texture", "the window's thread")]
    [InlineData("texture", "a pool thread")]
    [InlineData("shader", "the window's thread")]
    [InlineData("shader", "a pool thread")]
    public async Task What_is_released_is_freed_on_the_windows_thread(string what, string where)
    {
        // The copy is kept here because its owner drops the reference on release, and the waiting
        // list is asked about this very object.
        var (copy, release, released) = what == "texture" ? UploadedTexture() : CompiledShader();
        Assert.NotNull(copy);

        if (where == "a pool thread") await Task.Run(release);
        else window.Run(release);

        Assert.True(released());
        // The owner lets go at once in both cases; only a release from another thread leaves the
        // copy waiting.
        Assert.Equal(where == "a pool thread", Graphics.IsWaitingToUnload(copy));
        // Running a frame is what empties the waiting list, so the copy must be gone from it
        // afterwards.
        window.Run(() => window.Host.RunFrame(0));
        Assert.False(Graphics.IsWaitingToUnload(copy));
    }

    (object? Copy, Action Release, Func<bool> Released) UploadedTexture()
    {
        window.NewEngine((_, _) => { });
        var texture = window.Run(() =>
        {
            var uploaded = Texture.FromPixels(2, 2, new byte[16]);
            Graphics.Upload(uploaded);
            return uploaded;
        });
        return (texture.GpuResource, texture.Destroy, () => texture.IsDestroyed && texture.GpuResource is null);
    }

    (object? Copy, Action Release, Func<bool> Released) CompiledShader()
    {
        var folder = Directory.CreateTempSubdirectory("backdrop-shaders").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "Test"));
        // The path below the library's folder, without its extension, is the name the shader is
        // found by.
        File.WriteAllText(Path.Combine(folder, "Test", "Plain.frag"), PlainShader);
        var library = new ShaderLibrary(folder);
        var shader = library.Find("Test/Plain")!;
        var material = new Material(shader);
        var white = Texture.FromPixels(1, 1, [255, 255, 255, 255]);
        // A frame is drawn with the material first, so that the shader has its GPU copy when
        // GpuResource is read below.
        window.RunFrameAndRead(window.NewEngine((_, painter) => painter.DrawTexture(white, new Rect(0, 0, 8, 8), Rect.Unit, Color.White, material)));
        // GpuResource is read now, while the two lambdas run later: release frees through the
        // library, and the check looks at the shader again after that.
        return (shader.GpuResource, () => library.Release(Graphics), () => shader.GpuResource is null);
    }
}

/*
 * Checks that pictures load from disk at the right size and colour, and that a texture saved as
 * PNG comes back unchanged. Every case gets its own temporary folder, because xUnit builds a new
 * instance of the class per case, and Dispose deletes it afterwards. Picture fills that folder
 * with real image files by running ffmpeg, so the tool must be on the path. The headless services
 * are static and shared by the cases.
 */
using System.Diagnostics;
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Rendering;

public class PictureFilesTests : IDisposable
{
    static readonly EngineServices Services = RaylibServices.Headless();
    readonly string _folder = Directory.CreateTempSubdirectory("backdrop-textures").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Picture(string name, int width, int height)
    {
        var path = Path.Combine(_folder, name);
        // ffmpeg picks the image format from the extension of the path, so the name alone decides
        // between PNG, JPEG and BMP.
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg") { ArgumentList = { "-loglevel", "error", "-f", "lavfi", "-i", $"color=c=red:s={width}x{height}", "-frames:v", "1", path }, RedirectStandardError = true })!;
        ffmpeg.WaitForExit();
        return path;
    }

    [Theory]
    [InlineData("wide.png", 1000, 500, -1, 1000, 500)]
    [InlineData("tall.jpg", 50, 100, -1, 50, 100)]
    [InlineData("small.bmp", 64, 48, -1, 64, 48)]
    [InlineData("large.png", 400, 200, 100, 100, 50)]
    public void Pictures_load_at_their_size_or_scaled_to_the_limit(string name, int width, int height, int maxSize, int expectedWidth, int expectedHeight)
    {
        // A limit of 100 shrinks 400x200 by four on both sides to 100x50, while -1 leaves the size
        // as it is.
        var texture = Services.LoadPicture(Picture(name, width, height), maxSize);

        Assert.NotNull(texture);
        Assert.Equal((expectedWidth, expectedHeight), (texture.Width, texture.Height));
        // Bytes 0 and 1 are the red and green of the first pixel; the loose bounds leave room for
        // JPEG loss.
        Assert.True(texture.GetPixels()[0] > 200 && texture.GetPixels()[1] < 50, "the picture's red is kept");
    }

    [Fact]
    public void A_picture_loads_by_its_content_whatever_its_name()
    {
        var renamed = Path.Combine(_folder, "really a png.mp4");
        // The file is made under a .png name and then renamed, as ffmpeg would write a video if
        // given .mp4.
        File.Move(Picture("source.png", 8, 4), renamed);

        Assert.Equal((8, 4), (Services.LoadPicture(renamed)!.Width, Services.LoadPicture(renamed)!.Height));
    }

    [Fact]
    public void Files_that_are_not_pictures_give_none()
    {
        var text = Path.Combine(_folder, "notes.png");
        File.WriteAllText(text, "not a picture");

        Assert.Null(Services.LoadPicture(text));
        Assert.Null(Services.LoadPicture(Path.Combine(_folder, "missing.jpg")));
    }

    [Fact]
    public void A_saved_png_loads_back_with_the_same_pixels()
    {
        var texture = Texture.FromPixels(2, 1, [10, 20, 30, 40, 50, 60], TextureFormat.Rgb24);
        var path = Path.Combine(_folder, "saved.png");

        Assert.True(Services.SavePng(texture, path));
        var loaded = Services.LoadPicture(path)!;
        // The source has three bytes per pixel and the loaded texture four, so an opaque 255
        // follows each triple.
        Assert.Equal([10, 20, 30, 255, 40, 50, 60, 255], loaded.GetPixels().ToArray());
    }
}

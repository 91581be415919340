/*
 * Covers saving and loading through MediaGallery, with real files on disk. A save runs in two
 * stages: SaveImageToGallery returns a permission at once, and the callback with the outcome and
 * path arrives only while the engine is stepped, so tests that wait for an answer must keep
 * stepping frames. Saving tests write into a GalleryHome that is deleted afterwards, while loading
 * tests need no gallery folders and read the shared GalleryMedia files by full path.
 */
using Backdrop.Platform.Backend.Raylib;
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

public class GalleryTests
{
    /// <summary>
    /// LoadImageAtPath is given a full path, so the loading tests can use a gallery whose own
    /// folders do not exist.
    /// </summary>
    static readonly GalleryFolders Nowhere = new("/nonexistent/Pictures", "/nonexistent/Videos", "/nonexistent");

    /// <summary>A 3 × 2 RGB picture with a different colour in every pixel, so a saved file can be compared byte for byte.</summary>
    static Texture Screenshot()
    {
        // Eighteen bytes running 0, 13, 26 up to 221: none wraps past 255, so no two are equal and
        // a swapped channel or pixel shows.
        var pixels = Enumerable.Range(0, 3 * 2 * 3).Select(i => (byte)(i * 13)).ToArray();
        return Texture.FromPixels(3, 2, pixels, TextureFormat.Rgb24);
    }

    /// <summary>
    /// Starts all the saves before stepping a single frame, so they are under way together, then
    /// steps until each has answered. Results stand in the order of the callbacks.
    /// </summary>
    static List<(bool Success, string? Path)> SaveAll(GalleryScene screen, MediaGallery gallery, params (string Album, string Name)[] saves)
    {
        var results = new List<(bool, string?)>();
        foreach (var (album, name) in saves)
            Assert.Equal(GalleryPermission.Granted, gallery.SaveImageToGallery(Screenshot(), album, name, (ok, path) => results.Add((ok, path))));
        // Holds because no frame has been stepped yet: a callback must not run inside the call
        // that asked for the save.
        Assert.Empty(results);
        Assert.True(screen.FramesUntil(() => results.Count == saves.Length));
        return results;
    }

    [Fact]
    public void Saving_twice_under_one_name_keeps_both_pictures_with_a_numbered_second_name_and_the_pixels_intact()
    {
        using var home = new GalleryHome();
        var screen = new GalleryScene();
        var gallery = new MediaGallery(screen.Engine, home.Folders);

        var results = SaveAll(screen, gallery, ("GalleryTest", "Image.png"), ("GalleryTest", "Image.png"), ("GalleryTest", "Image.png"));

        var album = Path.Combine(home.Pictures, "GalleryTest");
        Assert.Equal([(true, Path.Combine(album, "Image.png")), (true, Path.Combine(album, "Image (1).png")), (true, Path.Combine(album, "Image (2).png"))], results);
        Assert.Equal(3, Directory.GetFiles(album).Length);
        var saved = new RaylibImageCodec().Load(results[1].Path!, 8192)!;
        Assert.Equal((3, 2), (saved.Width, saved.Height));
        var expected = Screenshot().GetPixels().ToArray();
        // The codec loads four bytes per pixel, so every index with i % 4 == 3 is alpha and is
        // dropped: 24 bytes become the 18 that were saved.
        var rgb = saved.GetPixels().ToArray().Where((_, i) => i % 4 != 3).ToArray();
        Assert.Equal(expected, rgb);
    }

    /// <summary>
    /// The expected names fit separators turned into underscores and leading dots then removed:
    /// "../escaped.png" becomes ".._escaped.png" and then "_escaped.png". A name with nothing left
    /// falls back to "Backdrop" or "Image.png", and the extension always ends as .png in these
    /// rows, even for "Shot.jpg".
    /// </summary>
    [Theory]
    [InlineData("GalleryTest", "../escaped.png", "GalleryTest", "_escaped.png")]
    [InlineData("GalleryTest", "../../../../tmp/x.png", "GalleryTest", "_.._.._.._tmp_x.png")]
    [InlineData("../../elsewhere", "Image.png", "_.._elsewhere", "Image.png")]
    [InlineData("..", "..", "Backdrop", "Image.png")]
    [InlineData("Trips/2024", "Shot.jpg", "Trips_2024", "Shot.png")]
    [InlineData("GalleryTest", ".hidden", "GalleryTest", "hidden.png")]
    [InlineData("GalleryTest", "Screen shot", "GalleryTest", "Screen shot.png")]
    public void Album_and_file_names_are_reduced_to_one_plain_name_inside_Pictures(string album, string name, string expectedAlbum, string expectedName)
    {
        using var home = new GalleryHome();
        var screen = new GalleryScene();

        var (success, path) = SaveAll(screen, new MediaGallery(screen.Engine, home.Folders), (album, name)).Single();

        Assert.True(success);
        Assert.Equal(Path.Combine(home.Pictures, expectedAlbum, expectedName), path);
        Assert.True(File.Exists(path));
        // Listing the whole of Pictures, and then the whole home folder, shows that no stray file
        // or folder was made beside the expected album.
        Assert.Equal([expectedAlbum], Directory.GetFileSystemEntries(home.Pictures).Select(Path.GetFileName));
        Assert.Equal([home.Pictures, home.Videos], Directory.GetFileSystemEntries(home.Root).Order());
    }

    [Fact]
    public void An_album_that_cannot_be_made_is_denied_and_answered_with_failure()
    {
        using var home = new GalleryHome();
        var screen = new GalleryScene();
        // An ordinary file stands where the Pictures folder should be, so no album can be created
        // beneath it whatever rights the test runs with.
        var picturesIsAFile = Path.Combine(home.Root, "not a folder");
        File.WriteAllText(picturesIsAFile, "");
        var gallery = new MediaGallery(screen.Engine, home.Folders with { Pictures = picturesIsAFile });
        var results = new List<(bool, string?)>();

        var permission = gallery.SaveImageToGallery(Screenshot(), "GalleryTest", "Image.png", (ok, path) => results.Add((ok, path)));
        // Even a save denied at once gives its answer through the callback, which is looked for
        // after one frame.
        screen.Frame();

        Assert.Equal(GalleryPermission.Denied, permission);
        Assert.Equal([(false, null)], results);
    }

    [Fact]
    public void The_caller_may_destroy_the_texture_as_soon_as_the_save_returns()
    {
        using var home = new GalleryHome();
        var screen = new GalleryScene();
        var gallery = new MediaGallery(screen.Engine, home.Folders);
        var results = new List<(bool Ok, string? Path)>();
        var texture = Screenshot();

        gallery.SaveImageToGallery(texture, "GalleryTest", "Image.png", (ok, path) => results.Add((ok, path)));
        // No frame has run since the save was requested, so the pixels must have been taken before
        // SaveImageToGallery returned.
        texture.Destroy();

        Assert.True(screen.FramesUntil(() => results.Count == 1));
        Assert.True(results[0].Ok);
        Assert.NotNull(new RaylibImageCodec().Load(results[0].Path!, 8192));
    }

    /// <summary>
    /// The clips are 64 by 48. A limit of 32 halves both sides to 32 by 24, while -1 and 0 both
    /// leave the size alone.
    /// </summary>
    [Theory]
    [InlineData("picture.png", -1, 64, 48)]
    [InlineData("photo.jpg", -1, 64, 48)]
    [InlineData("picture.bmp", 32, 32, 24)]
    [InlineData("picture.png", 0, 64, 48)]
    public void Pictures_load_into_textures_scaled_to_the_largest_side_asked_for(string name, int maxSize, int width, int height)
    {
        var gallery = new MediaGallery(new GalleryScene().Engine, Nowhere);

        var texture = gallery.LoadImageAtPath(GalleryMedia.Path(name), maxSize);

        Assert.NotNull(texture);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.True(texture.UseMipmaps);
    }

    /// <summary>
    /// The text file begins with "BM", the signature of a bitmap, so a check of the first two bytes
    /// alone would be fooled by it.
    /// </summary>
    [Theory]
    [InlineData("notes.txt")]
    [InlineData("clip.mp4")]
    [InlineData("missing.png")]
    [InlineData("")]
    public void Anything_that_is_not_a_readable_picture_loads_as_null(string name)
    {
        var gallery = new MediaGallery(new GalleryScene().Engine, Nowhere);

        // The empty name stands for the media folder itself, a path that exists but is not a file.
        Assert.Null(gallery.LoadImageAtPath(name.Length == 0 ? GalleryMedia.Folder : GalleryMedia.Path(name)));
    }
}

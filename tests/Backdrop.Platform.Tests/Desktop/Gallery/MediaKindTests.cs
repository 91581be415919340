/*
 * Checks that media files are sorted into image, video or other by their bytes, not by their names
 * or extensions. The first tests go through the gallery with real sample files on disk, while the
 * later ones hand raw headers straight to the detector, where a single byte can be varied. The
 * gallery instance is shared by the tests; files they create go into a disposable home folder of
 * their own.
 */
using Backdrop.Platform.Desktop.Gallery;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

public class MediaKindTests
{
    /// <summary>
    /// The folders do not exist and the log discards its lines, so an answer can only come from the
    /// path each test passes in.
    /// </summary>
    static readonly MediaGallery MediaGallery = new(new Engine(new Log((_, _) => { })), new GalleryFolders("/nonexistent", "/nonexistent", "/nonexistent"));

    [Theory]
    [InlineData("picture.png", MediaKind.Image)]
    [InlineData("photo.jpg", MediaKind.Image)]
    [InlineData("picture.bmp", MediaKind.Image)]
    [InlineData("animation.gif", MediaKind.Image)]
    [InlineData("picture.webp", MediaKind.Image)]
    [InlineData("clip.mp4", MediaKind.Video)]
    [InlineData("clip.mov", MediaKind.Video)]
    [InlineData("clip.mkv", MediaKind.Video)]
    [InlineData("clip.webm", MediaKind.Video)]
    [InlineData("clip.avi", MediaKind.Video)]
    [InlineData("clip.ts", MediaKind.Video)]
    [InlineData("clip.mpg", MediaKind.Video)]
    public void Files_written_by_ffmpeg_are_told_apart_by_their_content_under_their_own_name_and_under_a_neutral_one(string name, MediaKind expected)
    {
        Assert.Equal(expected, MediaGallery.GetMediaTypeOfFile(GalleryMedia.Path(name)));
        // The same sample under a name that gives nothing away must get the same answer, which a
        // check by extension could not manage.
        Assert.Equal(expected, MediaGallery.GetMediaTypeOfFile(GalleryMedia.Unnamed(name)));
    }

    [Fact]
    public void The_content_wins_over_the_name_both_ways()
    {
        using var home = new GalleryHome();
        var pictureNamedVideo = home.Put("picture.png", "holiday.mp4");
        var textNamedVideo = Path.Combine(home.Root, "notes.mp4");
        File.Copy(GalleryMedia.Text, textNamedVideo);

        Assert.Equal(MediaKind.Image, MediaGallery.GetMediaTypeOfFile(pictureNamedVideo));
        // Text under a video name is Other: failing to recognise the content must not fall back to
        // the extension.
        Assert.Equal(MediaKind.Other, MediaGallery.GetMediaTypeOfFile(textNamedVideo));
    }

    [Fact]
    public void Missing_files_folders_and_empty_files_are_other_kinds_and_never_throw()
    {
        using var home = new GalleryHome();
        var empty = Path.Combine(home.Root, "empty.png");
        File.WriteAllBytes(empty, []);

        Assert.Equal(MediaKind.Other, MediaGallery.GetMediaTypeOfFile(Path.Combine(home.Root, "missing.png")));
        // A folder path exists but cannot be read as a file, so it takes a different route from
        // the missing path above.
        Assert.Equal(MediaKind.Other, MediaGallery.GetMediaTypeOfFile(home.Pictures));
        Assert.Equal(MediaKind.Other, MediaGallery.GetMediaTypeOfFile(empty));
        Assert.Equal(MediaKind.Other, MediaGallery.GetMediaTypeOfFile(GalleryMedia.Text));
    }

    /// <summary>Signatures that are easy to get almost right: each row is a header a careless check would misjudge.</summary>
    [Theory]
    [InlineData("42 4D 74 68 65 20 6E 6F 74 65 73 20 61 72 65 20 68 65 72 65", MediaKind.Other)]
    [InlineData("42 4D 36 00 0C 00 00 00 00 00 36 00 00 00 28 00 00 00", MediaKind.Image)]
    [InlineData("00 00 00 18 66 74 79 70 68 65 69 63 00 00 00 00", MediaKind.Image)]
    [InlineData("00 00 00 1C 66 74 79 70 61 76 69 66 00 00 00 00", MediaKind.Image)]
    [InlineData("00 00 00 14 66 74 79 70 71 74 20 20 00 00 00 00", MediaKind.Video)]
    [InlineData("00 00 00 08 6D 64 61 74", MediaKind.Video)]
    [InlineData("52 49 46 46 00 00 00 00 57 41 56 45", MediaKind.Other)]
    [InlineData("89 50 4E 47 0D 0A 1A", MediaKind.Other)]
    [InlineData("47 00 00 00", MediaKind.Other)]
    [InlineData("", MediaKind.Other)]
    public void Headers_that_look_alike_are_judged_by_the_whole_signature(string hex, MediaKind expected)
    {
        // Rows sharing a start expect different answers: 42 4D opens both an Other and an Image,
        // and 66 74 79 70 at offset 4 leads to Image or Video depending on the four bytes after
        // it. The empty row proves that short input is judged without reading past its end.
        var header = hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", ""));
        Assert.Equal(expected, MediaKindDetector.Of(header));
    }

    [Fact]
    public void A_transport_stream_needs_its_sync_byte_at_three_packet_starts()
    {
        // The header must be at least 377 bytes long, since the third sync byte sits at index 376,
        // two packets of 188 bytes in.
        var stream = new byte[MediaKindDetector.HeaderLength];
        stream[0] = stream[188] = stream[376] = 0x47;
        // Cloned so that clearing the third sync byte leaves the full stream intact for the first
        // assertion.
        var onlyTwo = (byte[])stream.Clone();
        onlyTwo[376] = 0;

        Assert.Equal(MediaKind.Video, MediaKindDetector.Of(stream));
        Assert.Equal(MediaKind.Other, MediaKindDetector.Of(onlyTwo));
    }
}

/*
 * Checks by file name alone which files a pick offers; nothing is opened, and the names need not
 * exist on disk.
 */
using Backdrop.Platform.Desktop.Gallery;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

public class MediaBrowserFilterTests
{
    [Theory]
    [InlineData(GalleryMediaTypes.Image, "image/*", "a.PNG", true)]
    [InlineData(GalleryMediaTypes.Image, "image/*", "a.jpeg", true)]
    [InlineData(GalleryMediaTypes.Image, "image/*", "a.mp4", false)]
    [InlineData(GalleryMediaTypes.Image, "image/*", "a.webp", false)]
    [InlineData(GalleryMediaTypes.Image, "image/png", "a.jpg", false)]
    [InlineData(GalleryMediaTypes.Image, "image/png; image/jpeg", "a.jpg", true)]
    [InlineData(GalleryMediaTypes.Video, "video/*", "a.mov", true)]
    [InlineData(GalleryMediaTypes.Video, "video/*", "a.png", false)]
    [InlineData(GalleryMediaTypes.Video, "image/*", "a.mp4", false)]
    [InlineData(GalleryMediaTypes.Video, "VIDEO/MP4", "a.m4v", true)]
    [InlineData(GalleryMediaTypes.Image | GalleryMediaTypes.Video, null, "a.mkv", true)]
    [InlineData(GalleryMediaTypes.Image | GalleryMediaTypes.Video, null, "a.gif", true)]
    [InlineData(GalleryMediaTypes.Image | GalleryMediaTypes.Video, "*/*", "a.txt", false)]
    [InlineData(GalleryMediaTypes.Image | GalleryMediaTypes.Video, null, "mp4", false)]
    public void Files_are_offered_when_their_kind_is_asked_for_and_their_type_fits_the_filter(GalleryMediaTypes types, string? mime, string name, bool offered)
    {
        Assert.Equal(offered, new MediaBrowserFilter(types, mime).Matches(name));
    }
}

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>The user's folders the gallery works in: pictures (which holds the albums), videos, and home.</summary>
public sealed record GalleryFolders(string Pictures, string Videos, string Home)
{
    /// <summary>
    /// The current user's folders. On Linux .NET reads the XDG user dirs (XDG_PICTURES_DIR and XDG_VIDEOS_DIR in
    /// user-dirs.dirs); where a folder is not configured it falls back to ~/Pictures and ~/Videos (~/Movies on macOS).
    /// </summary>
    public static GalleryFolders ForCurrentUser()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return new GalleryFolders(
            Known(Environment.SpecialFolder.MyPictures, home, "Pictures"),
            Known(Environment.SpecialFolder.MyVideos, home, OperatingSystem.IsMacOS() ? "Movies" : "Videos"),
            home);
    }

    static string Known(Environment.SpecialFolder folder, string home, string fallback)
    {
        var path = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(path) ? Path.Combine(home, fallback) : path;
    }
}

using System.Diagnostics;
using Backdrop.Platform.Desktop.Gallery;

namespace Backdrop.Platform.Tests.Desktop.Gallery;

/// <summary>A throwaway home folder with Pictures and Videos inside, for one test; deleted with the test.</summary>
sealed class GalleryHome : IDisposable
{
    public GalleryHome()
    {
        Root = Path.Combine(Path.GetTempPath(), "backdrop-gallery-home-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Pictures);
        Directory.CreateDirectory(Videos);
    }

    public string Root { get; }
    public string Pictures => Path.Combine(Root, "Pictures");
    public string Videos => Path.Combine(Root, "Videos");
    public GalleryFolders Folders => new(Pictures, Videos, Root);

    /// <summary>Copies a file of <see cref="GalleryMedia"/> to <paramref name="relativePath"/> under the home folder and returns its path.</summary>
    public string Put(string mediaName, string relativePath)
    {
        var target = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(GalleryMedia.Path(mediaName), target);
        return target;
    }

    /// <summary>Makes a named pipe at <paramref name="relativePath"/>: a "file" whose reader waits until someone writes.</summary>
    public string PutPipe(string relativePath)
    {
        var target = Path.Combine(Root, relativePath);
        var info = new ProcessStartInfo("mkfifo") { UseShellExecute = false };
        info.ArgumentList.Add(target);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return target;
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

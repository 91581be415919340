namespace Backdrop.Platform.Tests.Recording;

/// <summary>A fresh folder for one recording test, removed afterwards.</summary>
sealed class RecorderFolder : IDisposable
{
    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("backdrop-recorder-");

    public string PathOf(string name) => Path.Combine(_folder.FullName, name);

    /// <summary>Every file below the folder, hidden working files included.</summary>
    public string[] Files() => Directory.GetFiles(_folder.FullName, "*", SearchOption.AllDirectories);

    public void Dispose() => _folder.Delete(recursive: true);
}

namespace Backdrop.TestSupport;

/// <summary>
/// The real matting network and a photograph of a person, where this machine has them: the network beside the
/// repository (../shared/models, or BACKDROP_TEST_MODELS), the photograph at BACKDROP_PERSON_PHOTO, in Debian's
/// python3-skimage (astronaut.png) or in ~/.cache/backdrop-tests. Neither belongs in the tree.
/// </summary>
public static class RealMattingNetwork
{
    const string ModelFile = "rvm_mobilenetv3_int8w.onnx";

    public static string? Model => Found(Environment.GetEnvironmentVariable("BACKDROP_TEST_MODELS") is { Length: > 0 } folder
        ? Path.Combine(folder, ModelFile)
        : RepositoryRoot() is { } root ? Path.Combine(root, "..", "shared", "models", ModelFile) : null);

    public static string? PersonPhoto =>
        new[]
        {
            Environment.GetEnvironmentVariable("BACKDROP_PERSON_PHOTO"),
            "/usr/lib/python3/dist-packages/skimage/data/astronaut.png",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "backdrop-tests", "astronaut.png"),
        }.Select(Found).FirstOrDefault(path => path is not null);

    static string? Found(string? path) => path is not null && File.Exists(path) ? Path.GetFullPath(path) : null;

    /// <summary>The repository above the running build (the tests'), or above the folder it was started in (a bench built elsewhere).</summary>
    static string? RepositoryRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
                if (File.Exists(Path.Combine(folder.FullName, "Backdrop.slnx"))) return folder.FullName;
        return null;
    }
}

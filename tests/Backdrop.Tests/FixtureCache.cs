using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Backdrop.Tests;

/// <summary>
/// Media made by ffmpeg once per run and then copied wherever a test asks for it: a file is named by a hash of the
/// command that makes it, so two tests asking for the same picture share one run of ffmpeg, even across the test
/// processes. A test gets its own copy, so it may move, cut or delete it without touching anyone else's.
/// </summary>
static class FixtureCache
{
    static readonly ConcurrentDictionary<string, Lazy<string>> Made = new();

    /// <summary>The shared folder: the run's own when the test script names one, else one under the temp folder.</summary>
    static string Folder => Environment.GetEnvironmentVariable("BACKDROP_FIXTURES") is { Length: > 0 } named
        ? named
        : Path.Combine(Path.GetTempPath(), "backdrop-fixtures");

    /// <summary>Writes what ffmpeg makes from <paramref name="arguments"/> (inputs and options, no output) to <paramref name="output"/>.</summary>
    public static void Copy(IReadOnlyList<string> arguments, string output)
    {
        var extension = Path.GetExtension(output);
        var key = Key(arguments, extension);
        var made = Made.GetOrAdd(key, _ => new Lazy<string>(() => MakeOnce(arguments, key + extension))).Value;
        File.Copy(made, output, overwrite: true);
    }

    static string Key(IReadOnlyList<string> arguments, string extension) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\0', [.. arguments, extension]))))[..24];

    /// <summary>
    /// Another process may be making the same file: each writes under a name of its own and renames it into place,
    /// so a reader only ever sees a whole file, and whichever rename comes second finds the same bytes there.
    /// </summary>
    static string MakeOnce(IReadOnlyList<string> arguments, string fileName)
    {
        var folder = Directory.CreateDirectory(Folder).FullName;
        var path = Path.Combine(folder, fileName);
        if (File.Exists(path)) return path;
        var partial = Path.Combine(folder, $"{Guid.NewGuid():N}-{fileName}");
        try
        {
            Run([.. arguments, partial]);
            File.Move(partial, path, overwrite: true);
        }
        finally { File.Delete(partial); }
        return path;
    }

    static void Run(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var argument in (string[])["-loglevel", "error", "-y", .. arguments]) start.ArgumentList.Add(argument);
        using var ffmpeg = Process.Start(start)!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make a fixture: " + errors);
    }
}

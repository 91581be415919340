namespace Backdrop.Platform.Ffmpeg;

/// <summary>Where the ffmpeg and ffprobe programs are, and how paths are handed to them.</summary>
public sealed class FfmpegTools
{
    public const string FfmpegVariable = "BACKDROP_FFMPEG";
    public const string FfprobeVariable = "BACKDROP_FFPROBE";

    readonly Lazy<string> _ffmpeg;
    readonly Lazy<string> _ffprobe;

    /// <summary>Looks the programs up through <paramref name="environment"/>: a full path in the variable, else the PATH it gives.</summary>
    public FfmpegTools(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        _ffmpeg = new Lazy<string>(() => Locate("ffmpeg", FfmpegVariable, environment));
        _ffprobe = new Lazy<string>(() => Locate("ffprobe", FfprobeVariable, environment));
    }

    /// <summary>The tools the process's environment names, for code that was given none.</summary>
    public static FfmpegTools FromEnvironment() => new(Environment.GetEnvironmentVariable);

    /// <summary>Full path of ffmpeg; throws <see cref="MediaException"/> when it is not installed.</summary>
    public string Ffmpeg => _ffmpeg.Value;

    /// <summary>Full path of ffprobe; throws <see cref="MediaException"/> when it is not installed.</summary>
    public string Ffprobe => _ffprobe.Value;

    /// <summary>
    /// The form in which every input path reaches ffmpeg. ffmpeg reads an argument starting with '-' as an option
    /// and a prefix such as "http:" or "concat:" as a protocol, so a user's file called "-y.mp4" or
    /// "http:clip.mp4" could change what the command does. An absolute path behind the "file:" protocol can be
    /// neither; together with the argument list (no shell ever parses it) the path arrives byte for byte.
    /// </summary>
    public static string InputUrl(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return "file:" + Path.GetFullPath(path);
    }

    static string Locate(string program, string variable, Func<string, string?> environment)
    {
        var configured = environment(variable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return Path.GetFullPath(configured);
            throw new MediaException($"{program} was not found at \"{configured}\", the path {variable} gives: install it or correct {variable}.");
        }
        return SearchPath(program, environment("PATH"))
            ?? throw new MediaException($"{program} was not found: install it (apt install ffmpeg) or set {variable} to its full path.");
    }

    static string? SearchPath(string program, string? path)
    {
        var names = OperatingSystem.IsWindows() ? new[] { program + ".exe" } : new[] { program };
        foreach (var folder in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
            {
                var candidate = Path.Combine(folder.Trim('"'), name);
                if (File.Exists(candidate)) return Path.GetFullPath(candidate);
            }
        return null;
    }
}

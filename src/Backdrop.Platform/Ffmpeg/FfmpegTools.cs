namespace Backdrop.Platform.Ffmpeg;

/// <summary>Where the ffmpeg and ffprobe programs are, and how paths are handed to them.</summary>
public sealed class FfmpegTools
{
    public const string FfmpegVariable = "BACKDROP_FFMPEG";
    public const string FfprobeVariable = "BACKDROP_FFPROBE";

    readonly Lazy<string> _ffmpeg;
    readonly Lazy<string> _ffprobe;
    readonly Lazy<HashSet<string>> _filters;

    /// <summary>Looks the programs up through <paramref name="environment"/>: a full path in the variable, else the PATH it gives.</summary>
    public FfmpegTools(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        _ffmpeg = new Lazy<string>(() => Locate("ffmpeg", FfmpegVariable, environment));
        _ffprobe = new Lazy<string>(() => Locate("ffprobe", FfprobeVariable, environment));
        _filters = new Lazy<HashSet<string>>(ListFilters);
    }

    /// <summary>The tools the process's environment names, for code that was given none.</summary>
    public static FfmpegTools FromEnvironment() => new(Environment.GetEnvironmentVariable);

    /// <summary>Full path of ffmpeg; throws <see cref="MediaException"/> when it is not installed.</summary>
    public string Ffmpeg => _ffmpeg.Value;

    /// <summary>Full path of ffprobe; throws <see cref="MediaException"/> when it is not installed.</summary>
    public string Ffprobe => _ffprobe.Value;

    /// <summary>Whether this ffmpeg was built with the filter; builds differ in their optional ones (zscale, drawtext).</summary>
    public bool HasFilter(string name) => _filters.Value.Contains(name);

    /// <summary>The second column of "ffmpeg -filters": one filter a line after its flags, e.g. " TS. bwdif  V->V  …".</summary>
    HashSet<string> ListFilters()
    {
        try
        {
            using var process = FfmpegProcess.Start(Ffmpeg, ["-hide_banner", "-filters"]);
            var text = new StreamReader(process.Output).ReadToEnd();
            return text.Split('\n').Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Where(columns => columns.Length >= 3 && columns[2].Contains("->", StringComparison.Ordinal))
                .Select(columns => columns[1]).ToHashSet();
        }
        catch (Exception fault) when (fault is MediaException or IOException)
        {
            return [];
        }
    }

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
        if (string.IsNullOrWhiteSpace(configured))
            return SearchPath(program, environment("PATH"))
                ?? throw new MediaException($"{program} was not found: install it (apt install ffmpeg) or set its full path in the settings file or {variable}.");
        if (Directory.Exists(configured))
            throw new MediaException($"The {program} path set in the settings file or {variable} is a folder (\"{configured}\"): set the program's full path.");
        if (!File.Exists(configured))
            throw new MediaException($"{program} was not found at \"{configured}\", the path set in the settings file or {variable}: install it there or correct the setting.");
        var path = Path.GetFullPath(configured);
        if (!AnswersAs(program, path))
            throw new MediaException($"\"{configured}\", set in the settings file or {variable}, is not {program}: it does not answer -version as {program} does.");
        return path;
    }

    /// <summary>A program someone set by hand is asked for its version, so a wrong one is named as such instead of failing every video as "damaged".</summary>
    static bool AnswersAs(string program, string path)
    {
        try
        {
            using var process = FfmpegProcess.Start(path, ["-version"]);
            var first = new StreamReader(process.Output).ReadLine() ?? "";
            return first.StartsWith(program + " version", StringComparison.Ordinal);
        }
        catch (Exception fault) when (fault is MediaException or IOException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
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

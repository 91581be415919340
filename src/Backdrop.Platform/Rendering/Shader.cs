namespace Backdrop.Platform.Rendering;

/// <summary>
/// A GLSL 330 fragment shader looked up by name under assets/shaders: "Custom/Chroma" is
/// assets/shaders/Custom/Chroma.frag. The backend compiles it on first use.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> Found = new();

    Shader(string name, string fragmentPath, IReadOnlyList<string> defines)
    {
        Name = name;
        FragmentPath = fragmentPath;
        Defines = defines;
    }

    public string Name { get; }
    public string FragmentPath { get; }

    /// <summary>Names defined for this variant's compilation, so one file can hold code that only some variants run.</summary>
    public IReadOnlyList<string> Defines { get; }

    public object? GpuResource { get; set; }

    /// <summary>Folder the names resolve in; the app's assets/shaders next to the executable by default.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    /// <summary>The shader of that name, or null when no such file exists.</summary>
    public static Shader? Find(string name)
    {
        lock (Found)
        {
            if (Found.TryGetValue(name, out var known)) return known;
            var path = Path.Combine(Folder, name + ".frag");
            if (name.Contains("..") || !File.Exists(path)) return null;
            return Found[name] = new Shader(name, path, []);
        }
    }

    /// <summary>
    /// The same file compiled with <paramref name="define"/> defined, found once and then shared. Software GL runs
    /// both sides of a branch, so code that is switched off must be compiled out, not skipped by a uniform.
    /// </summary>
    public Shader WithDefine(string define)
    {
        if (define.Length == 0 || !define.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new ArgumentException($"\"{define}\" is not a name a shader can define.", nameof(define));
        var name = $"{Name}#{define}";
        lock (Found)
        {
            if (Found.TryGetValue(name, out var known)) return known;
            return Found[name] = new Shader(name, FragmentPath, [.. Defines, define]);
        }
    }

    /// <summary>The file's code with this variant's names defined just after its #version line.</summary>
    public string ReadSource()
    {
        var lines = File.ReadAllLines(FragmentPath).ToList();
        var version = lines.FindIndex(line => line.TrimStart().StartsWith("#version", StringComparison.Ordinal));
        lines.InsertRange(version + 1, Defines.Select(define => "#define " + define));
        return string.Join('\n', lines);
    }
}

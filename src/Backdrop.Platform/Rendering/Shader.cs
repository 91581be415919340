namespace Backdrop.Platform.Rendering;

/// <summary>
/// A GLSL 330 fragment shader, found by name in a <see cref="ShaderLibrary"/>. The backend compiles it on first use.
/// </summary>
public sealed class Shader
{
    readonly ShaderLibrary _library;

    internal Shader(ShaderLibrary library, string name, string fragmentPath, IReadOnlyList<string> defines)
    {
        _library = library;
        Name = name;
        FragmentPath = fragmentPath;
        Defines = defines;
    }

    public string Name { get; }
    public string FragmentPath { get; }

    /// <summary>Names defined for this variant's compilation, so one file can hold code that only some variants run.</summary>
    public IReadOnlyList<string> Defines { get; }

    public object? GpuResource { get; set; }

    /// <summary>
    /// The same file compiled with <paramref name="define"/> defined, found once and then shared. Software GL runs
    /// both sides of a branch, so code that is switched off must be compiled out, not skipped by a uniform.
    /// </summary>
    public Shader WithDefine(string define)
    {
        if (define.Length == 0 || !define.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new ArgumentException($"\"{define}\" is not a name a shader can define.", nameof(define));
        return _library.Variant(this, define);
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

namespace Backdrop.Platform.Rendering;

/// <summary>
/// The fragment shaders of one folder, looked up by name: "Custom/Chroma" is Custom/Chroma.frag there. Each shader
/// and each variant is found once and then shared, so the backend compiles it once for the engine that owns this.
/// </summary>
public sealed class ShaderLibrary
{
    readonly Dictionary<string, Shader> _found = new();

    /// <summary>Shaders under <paramref name="folder"/>; by default the app's assets/shaders next to the executable.</summary>
    public ShaderLibrary(string? folder = null) => Folder = folder ?? Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    public string Folder { get; }

    /// <summary>The shader of that name, or null when no such file exists.</summary>
    public Shader? Find(string name)
    {
        lock (_found)
        {
            if (_found.TryGetValue(name, out var known)) return known;
            var path = Path.Combine(Folder, name + ".frag");
            if (name.Contains("..") || !File.Exists(path)) return null;
            return _found[name] = new Shader(this, name, path, []);
        }
    }

    /// <summary>Frees every compiled program of this library's shaders; a shader drawn with later compiles again.</summary>
    public void Release(IGraphicsBackend graphics)
    {
        Shader[] found;
        lock (_found) found = [.. _found.Values];
        foreach (var shader in found) graphics.Release(shader);
    }

    internal Shader Variant(Shader shader, string define)
    {
        var name = $"{shader.Name}#{define}";
        lock (_found)
        {
            if (_found.TryGetValue(name, out var known)) return known;
            return _found[name] = new Shader(this, name, shader.FragmentPath, [.. shader.Defines, define]);
        }
    }
}

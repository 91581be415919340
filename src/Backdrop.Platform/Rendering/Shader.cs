namespace Backdrop.Platform.Rendering;

/// <summary>
/// A GLSL 330 fragment shader looked up by name under assets/shaders: "Custom/Chroma" is
/// assets/shaders/Custom/Chroma.frag. The backend compiles it on first use.
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> Found = new();

    Shader(string name, string fragmentPath)
    {
        Name = name;
        FragmentPath = fragmentPath;
    }

    public string Name { get; }
    public string FragmentPath { get; }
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
            return Found[name] = new Shader(name, path);
        }
    }
}

using System.Numerics;

namespace Backdrop.Platform.Rendering;

/// <summary>A shader with named values: textures, floats, vectors and colours handed to its uniforms when drawing.</summary>
public sealed class Material(Shader? shader)
{
    readonly Dictionary<string, Texture> _textures = new();
    readonly Dictionary<string, Vector4> _values = new();
    readonly HashSet<string> _floats = new();

    /// <summary>Null draws with the backend's plain textured shader; a change takes effect on the next draw.</summary>
    public Shader? Shader { get; set; } = shader;
    public string Name { get; set; } = shader?.Name ?? "Default";

    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    /// <summary>Every non-texture value, widened to four floats (a float uses x only).</summary>
    public IReadOnlyDictionary<string, Vector4> Values => _values;

    /// <summary>Whether a value was set as a single float, so the backend hands it to a float uniform.</summary>
    public bool IsFloat(string name) => _floats.Contains(name);

    public void SetTexture(string name, Texture texture) => _textures[name] = texture;
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        _values[name] = new Vector4(value, 0, 0, 0);
        _floats.Add(name);
    }
    public float GetFloat(string name) => _values.GetValueOrDefault(name).X;

    public void SetVector(string name, Vector4 value)
    {
        _values[name] = value;
        _floats.Remove(name);
    }
    public Vector4 GetVector(string name) => _values.GetValueOrDefault(name);

    public void SetColor(string name, Color color) => SetVector(name, new Vector4(color.R, color.G, color.B, color.A));

    public Color GetColor(string name)
    {
        var value = _values.GetValueOrDefault(name);
        return new Color(value.X, value.Y, value.Z, value.W);
    }

    public override string ToString() => Name;
}

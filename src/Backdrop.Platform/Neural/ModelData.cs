namespace Backdrop.Platform.Neural;

/// <summary>The bytes of an ONNX model and a name for it in messages: its tag, or the file it came from.</summary>
public sealed class ModelData
{
    public ModelData(string name, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    public static ModelData FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new ModelData(Path.GetFileName(path), File.ReadAllBytes(path));
    }

    public override string ToString() => $"{Name} ({Bytes.Length:N0} bytes)";
}

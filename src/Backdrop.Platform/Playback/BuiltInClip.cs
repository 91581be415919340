using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Platform.Playback;

/// <summary>A clip shipped with the app, known by name, with its picture size read from the file once.</summary>
public sealed class BuiltInClip
{
    public BuiltInClip(string name, string path, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Path = path;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Describes the clip at <paramref name="path"/>, named after the file unless a name is given; faults with <see cref="MediaException"/> when it is no video.</summary>
    public static async Task<BuiltInClip> LoadAsync(string path, string? name = null, FfmpegTools? tools = null)
    {
        var info = await MediaProbe.ProbeAsync(path, tools).ConfigureAwait(false);
        return new BuiltInClip(name ?? System.IO.Path.GetFileNameWithoutExtension(path), path, info.Width, info.Height);
    }

    public override string ToString() => $"{Name} {Width}×{Height}";
}

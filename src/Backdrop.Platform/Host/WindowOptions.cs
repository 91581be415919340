namespace Backdrop.Platform.Host;

/// <summary>How the window opens: its title and first size, the smallest size it may take, and whether it shows.</summary>
public sealed record WindowOptions(string Title, int Width = 1280, int Height = 720)
{
    public int MinWidth { get; init; } = 960;
    public int MinHeight { get; init; } = 600;
    public bool Hidden { get; init; }
    public bool Vsync { get; init; } = true;

    /// <summary>The frame rate the window paces itself to when <see cref="Vsync"/> is on.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>4× multisampling for smooth shape edges; free on a GPU, about 3 ms a frame on a software renderer.</summary>
    public bool Antialiasing { get; init; } = true;
}

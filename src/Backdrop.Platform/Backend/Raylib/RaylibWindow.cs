using Raylib_cs;
using Backdrop.Platform.Input;
using Backdrop.Platform.Runtime;
using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Backend.Raylib;

/// <summary>
/// raylib's one window and its GL context: opened on the calling thread, which must then make every other call.
/// It sizes, paces and presents frames, and reads each frame's input; the host decides when.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Opens a resizable window no smaller than <paramref name="minSize"/>; raylib's messages go to <paramref name="log"/>.</summary>
    public RaylibWindow(string title, (int Width, int Height) size, (int Width, int Height) minSize, bool antialiasing, bool hidden, Log log)
    {
        RaylibLog.Install(log);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Open(flags, size, title);
        Renderer = SystemGl.Renderer();
        if (antialiasing && !IsSoftware(Renderer))
        {
            // Which GL draws is known only once a window has one, and raylib keeps the flags a window was asked
            // with, so the window opens plain and again multisampled where the GPU draws. A software renderer
            // pays about 15 ms a 720p frame for multisampling, more than the rest of the editor's drawing.
            CloseWindow();
            Open(flags | ConfigFlags.Msaa4xHint, size, title);
        }
        else if (antialiasing) log.Info($"The renderer ({Renderer}) draws in software: the window is not multisampled.");
        Samples = SystemGl.Samples();
        SetWindowMinSize(minSize.Width, minSize.Height);
        SetExitKey(KeyboardKey.Null);
        _graphics = new RaylibGraphics(log);
    }

    readonly RaylibGraphics _graphics;

    /// <summary>The GL's name for what draws the window; empty when it could not be asked.</summary>
    public string Renderer { get; }

    /// <summary>Samples each of the window's pixels has: 0 or 1 when it is not multisampled.</summary>
    public int Samples { get; }

    /// <summary>Mesa's software rasterisers, which run on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    static void Open(ConfigFlags flags, (int Width, int Height) size, string title)
    {
        SetConfigFlags(flags);
        InitWindow(size.Width, size.Height, title);
    }

    public Rendering.IGraphicsBackend Graphics => _graphics;
    public Rendering.IImageCodec Images { get; } = new RaylibImageCodec();
    public bool CloseRequested => WindowShouldClose();

    /// <summary>The seconds the last frame took, as raylib measured them.</summary>
    public float FrameTime => GetFrameTime();

    public (int Width, int Height) RenderSize => (GetRenderWidth(), GetRenderHeight());

    /// <summary>0 presents at once; otherwise presenting waits to hold this rate.</summary>
    public void SetTargetFrameRate(int framesPerSecond) => SetTargetFPS(framesPerSecond);

    public void Resize(int width, int height) => SetWindowSize(width, height);
    public void SetClipboard(string text) => SetClipboardText(text);
    public void SetTitle(string title) => SetWindowTitle(title);
    public string? ClipboardText() => GetClipboardText_();
    public void BeginFrame()
    {
        _graphics.UnloadReleased();
        BeginDrawing();
    }
    public void EndFrame() => EndDrawing();

    /// <summary>Makes the face's glyph atlas now, so the first frame that writes with it does not stall.</summary>
    public void PrepareFont(Rendering.Font font) => _graphics.Prepare(font);

    /// <summary>Takes the window's events without presenting, for a frame that draws nothing.</summary>
    public void PollEvents()
    {
        _graphics.UnloadReleased();
        PollInputEvents();
    }

    public InputSnapshot ReadInput()
    {
        var mouse = GetMousePosition();
        var snapshot = new InputSnapshot
        {
            MousePosition = new System.Numerics.Vector2(mouse.X, GetRenderHeight() - mouse.Y),
            ScrollDelta = GetMouseWheelMoveV(),
            TypedText = ReadTypedText(),
        };
        for (var button = 0; button < snapshot.MouseButtons.Length; button++)
            snapshot.MouseButtons[button] = IsMouseButtonDown((MouseButton)button);
        foreach (var key in AllKeys)
            if (IsKeyDown((KeyboardKey)(int)key)) snapshot.KeysDown.Add(key);
        // raylib queues presses as they happen, so a tap shorter than a frame is not lost between two polls.
        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            snapshot.KeysPressed.Add((Key)key);
            snapshot.KeyPresses.Add((Key)key);
        }
        // A held key's repeats count as presses, so a held Backspace goes up folder after folder at the keyboard's pace.
        foreach (var key in snapshot.KeysDown)
            if (IsKeyPressedRepeat((KeyboardKey)(int)key)) snapshot.KeyPresses.Add(key);
        if (IsFileDropped()) snapshot.DroppedFiles.AddRange(GetDroppedFiles());
        return snapshot;
    }

    static string ReadTypedText()
    {
        var text = new System.Text.StringBuilder();
        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
            text.Append(char.ConvertFromUtf32(codepoint));
        return text.ToString();
    }

    public void Dispose()
    {
        _graphics.UnloadReleased();
        CloseWindow();
    }
}

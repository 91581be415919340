using Raylib_cs;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Backdrop.Platform.Runtime;
using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Backend.Raylib;

/// <summary>
/// Sends raylib's own messages into our log instead of standard output, where they would mix with what the
/// command line prints. Only warnings and errors pass: raylib reports every load at info level.
/// </summary>
static class RaylibLog
{
    static readonly object Gate = new();
    static Log? _target;
    static List<string>? _held;

    public static unsafe void Install(Log target)
    {
        _target = target;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// Runs <paramref name="action"/> with raylib's messages kept back instead of logged, and returns them, so a
    /// caller that reports the outcome itself (no sound device) says it once, in its own words.
    /// </summary>
    public static List<string> Hold(Action action)
    {
        var held = new List<string>();
        lock (Gate) _held = held;
        try { action(); }
        finally
        {
            lock (Gate) _held = null;
        }
        return held;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
        lock (Gate)
        {
            if (_held is { } held)
            {
                held.Add(message);
                return;
            }
        }
        var ours = (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Warning;
        if (_target is { } log) log.Write(ours, message);
        else Console.Error.WriteLine(message);
    }
}

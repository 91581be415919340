namespace Backdrop.Platform.Runtime;

/// <summary>The engine log: levelled lines to a sink, dropped entirely while switched off; safe from any thread.</summary>
public sealed class Log
{
    readonly object _gate = new();
    Action<LogLevel, string> _sink;
    volatile bool _enabled = true;

    public Log(Action<LogLevel, string>? sink = null) => _sink = sink ?? WriteToConsole;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Sends every following line to <paramref name="sink"/> as well as the current one.</summary>
    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate) _sink += sink;
    }

    public void Write(LogLevel level, string message)
    {
        if (!_enabled) return;
        lock (_gate) _sink(level, message);
    }

    static void WriteToConsole(LogLevel level, string message)
    {
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}

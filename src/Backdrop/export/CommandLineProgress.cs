using System.Globalization;
using Backdrop.Platform.Runtime;

namespace Backdrop.Export;

/// <summary>
/// The command line's view of a running export, on stderr so stdout keeps only the file's path. On a terminal it
/// is one line, redrawn in place a few times a second: a bar, the percentage, frames, speed and time left. When
/// stderr goes to a file or a pipe it writes a plain line at every tenth instead, which a log can keep.
/// </summary>
public sealed class CommandLineProgress : Component
{
    const int BarWidth = 24;
    static readonly TimeSpan RedrawInterval = TimeSpan.FromMilliseconds(100);

    public required IRecordingProgress Recording { get; init; }
    public TextWriter Output = Console.Error;
    public bool IsTerminal = !Console.IsErrorRedirected;
    public TimeProvider WallClock = TimeProvider.System;

    ExportProgress? _progress;
    long _started;
    long _lastDrawn;
    int _tenthsWritten;
    int _lineLength;

    protected override void Update()
    {
        if (!Recording.Started)
        {
            if (_progress is not null) End();
            return;
        }
        if (_progress is null)
        {
            _progress = new ExportProgress(Recording.FramesToRecord, Record.FrameRate);
            (_started, _lastDrawn, _tenthsWritten) = (WallClock.GetTimestamp(), 0, 0);
        }
        _progress.Update(Recording.FramesRecorded, WallClock.GetElapsedTime(_started));
        if (IsTerminal) Redraw(false);
        else WriteTenths();
    }

    protected override void OnDestroy()
    {
        if (_progress is not null) End();
    }

    /// <summary>The last state stays on screen, and the cursor moves to a line of its own for what follows.</summary>
    void End()
    {
        _progress!.Update(Recording.FramesRecorded, WallClock.GetElapsedTime(_started));
        if (IsTerminal)
        {
            Redraw(true);
            Output.WriteLine();
        }
        else WriteTenths();
        Output.Flush();
        _progress = null;
    }

    void Redraw(bool now)
    {
        var at = WallClock.GetTimestamp();
        if (!now && _lastDrawn != 0 && WallClock.GetElapsedTime(_lastDrawn, at) < RedrawInterval) return;
        _lastDrawn = at;
        var line = Bar(_progress!);
        // A line longer than the terminal wraps, and the carriage return would then redraw only its last part.
        if (line.Length >= TerminalWidth()) line = line[..Math.Max(0, TerminalWidth() - 1)];
        Output.Write("\r" + line + new string(' ', Math.Max(0, _lineLength - line.Length)));
        Output.Flush();
        _lineLength = line.Length;
    }

    void WriteTenths()
    {
        var tenths = (int)(_progress!.Fraction * 10);
        if (tenths <= _tenthsWritten) return;
        _tenthsWritten = tenths;
        Output.WriteLine($"backdrop export: {Percent(_progress)} ({_progress.Describe()})");
        Output.Flush();
    }

    /// <summary>"[##########..............]  42%  252 of 600 frames · 3.4× real time · about 12 s left".</summary>
    public static string Bar(ExportProgress progress)
    {
        var filled = (int)Math.Round(progress.Fraction * BarWidth);
        return $"[{new string('#', filled)}{new string('.', BarWidth - filled)}] {Percent(progress),4}  {progress.Describe()}";
    }

    static int TerminalWidth()
    {
        try { return Console.WindowWidth > 0 ? Console.WindowWidth : 80; }
        catch (Exception unknown) when (unknown is IOException or PlatformNotSupportedException) { return 80; }
    }

    static string Percent(ExportProgress progress) => (progress.Fraction * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
}

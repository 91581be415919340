using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>One running ffmpeg or ffprobe child. Disposing it ends the process and waits for it, so none is left behind.</summary>
public sealed class FfmpegProcess : IDisposable
{
    const int KeptErrorLines = 12;
    static readonly ConcurrentDictionary<FfmpegProcess, byte> Live = new();

    readonly Process _process;
    readonly Queue<string> _errorLines = new();
    int _disposed;

    static FfmpegProcess()
    {
        // An owner that is never disposed (a crash in a component, a test that fails midway) must still not
        // leave a decoder running after the app has quit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (var process in Live.Keys) process.Dispose(); };
    }

    FfmpegProcess(Process process) => _process = process;

    /// <summary>Children started and not yet disposed, across the whole app, whose arguments mention <paramref name="text"/>.</summary>
    public static int CountLive(string text) =>
        Live.Keys.Count(child => child._process.StartInfo.ArgumentList.Any(argument => argument.Contains(text, StringComparison.Ordinal)));

    /// <summary>The operating system's process id; kept after disposal for checks that the process is gone.</summary>
    public int Id { get; private set; }
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The child's standard input; only when started with <c>writableInput</c>.</summary>
    public Stream Input => _process.StandardInput.BaseStream;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// What went wrong, in ffmpeg's words without its decoration: "[mov @ 0x55…] " and "file:/path: " prefixes are
    /// dropped (the path is already in our own message), repeated lines are kept once, the last three remain.
    /// </summary>
    public string ErrorSummary
    {
        get
        {
            string[] lines;
            lock (_errorLines) lines = _errorLines.ToArray();
            var reasons = lines.Select(StripPrefixes).Where(line => line.Length > 0).Distinct().TakeLast(3).ToArray();
            return reasons.Length == 0 ? "no reason given" : string.Join("; ", reasons);
        }
    }
    public int ExitCode => _process.ExitCode;

    /// <summary>The last lines the child wrote to its error stream, joined, for messages.</summary>
    public string ErrorText
    {
        get { lock (_errorLines) return string.Join(Environment.NewLine, _errorLines); }
    }

    /// <summary>
    /// Starts <paramref name="program"/> with each argument passed as one list entry, never through a shell.
    /// Input paths among the arguments must come from <see cref="FfmpegTools.InputUrl"/>.
    /// </summary>
    public static FfmpegProcess Start(string program, IEnumerable<string> arguments, bool writableInput = false)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        var process = new Process { StartInfo = info };
        var owner = new FfmpegProcess(process);
        process.ErrorDataReceived += (_, line) => owner.KeepErrorLine(line.Data);
        try
        {
            process.Start();
        }
        catch (Win32Exception fault)
        {
            process.Dispose();
            throw new MediaException($"{Path.GetFileName(program)} could not be started from \"{program}\": {fault.Message}", fault);
        }
        owner.Id = process.Id;
        Live.TryAdd(owner, 0);
        process.BeginErrorReadLine();
        if (!writableInput) process.StandardInput.Close();
        return owner;
    }

    /// <summary>Waits for the child to end by itself; false when it is still running after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        // The timed wait does not wait for the error stream's last lines; this one does, and returns at once now.
        _process.WaitForExit();
        return true;
    }

    /// <summary>Completes when the child has ended by itself and its error stream is read to the end; holds no thread meanwhile.</summary>
    public Task WaitForExitAsync(CancellationToken cancel) => _process.WaitForExitAsync(cancel);

    /// <summary>Ends the child now; safe from any thread, also while its owner's thread is reading from it.</summary>
    public void Kill()
    {
        lock (_errorLines)
        {
            if (_disposed == 1) return;
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended between the check and the kill.
            }
        }
    }

    /// <summary>Ends the child if it still runs and waits for it. Only the owning thread disposes; others call <see cref="Kill"/>.</summary>
    public void Dispose()
    {
        Kill();
        lock (_errorLines)
        {
            if (_disposed == 1) return;
            _disposed = 1;
        }
        _process.WaitForExit();
        _process.Dispose();
        Live.TryRemove(this, out _);
    }

    static string StripPrefixes(string line)
    {
        if (line.StartsWith('[') && line.IndexOf("] ", StringComparison.Ordinal) is var close and > 0) line = line[(close + 2)..];
        if (line.StartsWith("file:", StringComparison.Ordinal) && line.LastIndexOf(": ", StringComparison.Ordinal) is var colon and > 0)
            line = line[(colon + 2)..];
        return line.Trim();
    }

    void KeepErrorLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_errorLines)
        {
            _errorLines.Enqueue(line.Trim());
            if (_errorLines.Count > KeptErrorLines) _errorLines.Dequeue();
        }
    }
}

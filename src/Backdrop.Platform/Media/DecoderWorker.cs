namespace Backdrop.Platform.Media;

/// <summary>
/// The background thread and ffmpeg child of one decoder. Stopping cancels the thread, kills the child (which
/// unblocks a thread waiting on its pipe) and joins the thread, so a restarted decoder never races the old one.
/// The thread itself disposes its child, so no other thread pulls the process out from under it.
/// </summary>
sealed class DecoderWorker
{
    readonly object _gate = new();
    readonly string _name;
    CancellationTokenSource? _cancel;
    Thread? _thread;
    FfmpegProcess? _process;

    public DecoderWorker(string name) => _name = name;

    public int? ProcessId
    {
        get { lock (_gate) return _process?.Id; }
    }

    public void Start(Action<CancellationToken> body)
    {
        Stop();
        var cancel = new CancellationTokenSource();
        var thread = new Thread(() => body(cancel.Token)) { IsBackground = true, Name = _name };
        lock (_gate)
        {
            _cancel = cancel;
            _thread = thread;
        }
        thread.Start();
    }

    /// <summary>Starts the child for the running thread; null when the worker was stopped meanwhile.</summary>
    public FfmpegProcess? StartProcess(string program, IEnumerable<string> arguments, CancellationToken cancel)
    {
        lock (_gate)
        {
            if (cancel.IsCancellationRequested) return null;
            _process = FfmpegProcess.Start(program, arguments);
            return _process;
        }
    }

    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _cancel?.Cancel();
            _process?.Kill();
            thread = _thread;
            _thread = null;
        }
        if (thread is not null && thread != Thread.CurrentThread) thread.Join();
        lock (_gate)
        {
            _cancel?.Dispose();
            _cancel = null;
        }
    }
}

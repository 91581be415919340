namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// The background thread and ffmpeg children of one decoder: the one being read and, when looping, the next
/// pass's started early. Stopping cancels the thread, kills the children (which unblocks a thread waiting on a
/// pipe) and joins the thread, so a restarted decoder never races the old one. The thread itself disposes its
/// children, so no other thread pulls a process out from under it.
/// </summary>
sealed class DecoderWorker
{
    readonly object _gate = new();
    readonly string _name;
    CancellationTokenSource? _cancel;
    Thread? _thread;
    readonly Queue<FfmpegProcess> _recent = new();

    public DecoderWorker(string name) => _name = name;

    public int? ProcessId
    {
        get { lock (_gate) return _recent.LastOrDefault()?.Id; }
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
            var process = FfmpegProcess.Start(program, arguments);
            _recent.Enqueue(process);
            // Only the one being read and the next can still run; older ones were disposed by the thread.
            if (_recent.Count > 2) _recent.Dequeue();
            return process;
        }
    }

    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _cancel?.Cancel();
            foreach (var process in _recent) process.Kill();
            _recent.Clear();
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

using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Audio;

/// <summary>
/// Mixes the enabled audio sources at the output's rate. Its clock is the wall clock, not a sound device, so
/// sources, taps and recordings keep time on machines without sound; a device, when one is open, only listens.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    const int BlockFrames = 512;
    static readonly TimeSpan PumpInterval = TimeSpan.FromMilliseconds(5);

    readonly object _gate = new();
    readonly TimeProvider _time;
    readonly float[] _mix;
    readonly float[] _scratch;
    AudioSource[] _sources = [];
    IAudioOutput? _output;
    Thread? _thread;
    volatile bool _stopping;
    long? _startTimestamp;
    long _framesMixed;

    /// <summary>A mixer on <paramref name="time"/> (the system clock when null); call <see cref="Start"/> or <see cref="Pump"/> to run it.</summary>
    public AudioMixer(AudioSettings? settings = null, TimeProvider? time = null)
    {
        Settings = settings ?? new AudioSettings();
        _time = time ?? TimeProvider.System;
        _mix = new float[BlockFrames * Settings.Channels];
        _scratch = new float[BlockFrames * Settings.Channels];
    }

    public AudioSettings Settings { get; }

    /// <summary>Where faults of feeds and taps are reported; they run on the mixer's thread, so they cannot throw to anyone.</summary>
    public Log? Log { get; set; }

    /// <summary>Sample frames mixed since the clock started: the mixer's clock.</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);

    public double Time => (double)FramesMixed / Settings.SampleRate;

    public bool HasOutput
    {
        get { lock (_gate) return _output is not null; }
    }

    /// <summary>The final mix of every block, on the mixer's thread.</summary>
    public event AudioSamplesHandler? SamplesMixed;

    /// <summary>Runs <see cref="Pump"/> on a background thread every few milliseconds until disposed.</summary>
    public AudioMixer Start()
    {
        lock (_gate)
        {
            if (_thread is not null) return this;
            _thread = new Thread(Run) { IsBackground = true, Name = "audio mixer" };
            _thread.Start();
        }
        return this;
    }

    /// <summary>Replaces the output device; the previous one is closed.</summary>
    public void UseOutput(IAudioOutput? output)
    {
        IAudioOutput? previous;
        lock (_gate)
        {
            previous = _output;
            _output = output;
        }
        previous?.Dispose();
    }

    /// <summary>Mixes every block due by the clock since the last pump. The first pump starts the clock.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            var now = _time.GetTimestamp();
            _startTimestamp ??= now;
            var due = (long)(_time.GetElapsedTime(_startTimestamp.Value, now).TotalSeconds * Settings.SampleRate) - _framesMixed;
            // After a stall (a suspended machine, a debugger) catch up at most a second; older sound is dropped.
            if (due > Settings.SampleRate) Interlocked.Add(ref _framesMixed, due - Settings.SampleRate);
            for (due = Math.Min(due, Settings.SampleRate); due > 0; due -= BlockFrames) MixBlock((int)Math.Min(due, BlockFrames));
        }
    }

    public void Dispose()
    {
        _stopping = true;
        Thread? thread;
        lock (_gate) thread = _thread;
        thread?.Join();
        UseOutput(null);
    }

    internal void Add(AudioSource source)
    {
        lock (_gate)
            if (!_sources.Contains(source)) _sources = [.. _sources, source];
    }

    internal void Remove(AudioSource source)
    {
        lock (_gate) _sources = _sources.Where(s => s != source).ToArray();
    }

    void MixBlock(int frames)
    {
        var length = frames * Settings.Channels;
        var mix = _mix.AsSpan(0, length);
        mix.Clear();
        foreach (var source in _sources)
        {
            try { source.MixInto(mix, _scratch.AsSpan(0, length), Settings); }
            catch (Exception fault) { Report(source.ToString(), fault); }
        }
        foreach (ref var sample in mix) sample = Math.Clamp(sample, -1f, 1f);
        try
        {
            SamplesMixed?.Invoke(mix, Settings.Channels, Settings.SampleRate);
            _output?.Write(mix);
        }
        catch (Exception fault) { Report("output", fault); }
        Interlocked.Add(ref _framesMixed, frames);
    }

    /// <summary>Feeds and taps run on this thread, where a fault could only end the process: it is logged, and the clock goes on.</summary>
    void Report(string part, Exception fault) => Log?.Error($"Audio {part} failed: {fault.Message}");

    void Run()
    {
        while (!_stopping)
        {
            Pump();
            Thread.Sleep(PumpInterval);
        }
    }
}

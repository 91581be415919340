using Backdrop.Platform.Audio;
using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Recording;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.Runtime;

namespace Backdrop.Platform.Playback;

/// <summary>
/// Plays a video file or a built-in clip into its own texture or into a given render target, with its sound
/// routed to an audio source. Time advances with the engine's frame step, so a run with a fixed step sees the
/// same frames every time; decoding runs on background threads and only the copy into the texture is done here.
/// While the engine's clock runs on a fixed step, every frame waits for the picture due at its time, so a
/// frame-exact export shows each frame of the video at its own step.
/// </summary>
public sealed class VideoPlayer : Component
{
    const double Epsilon = FrameTimeline.Epsilon;

    /// <summary>Longest a fixed-step frame waits for its picture: only a decoder that has hung takes this long.</summary>
    static readonly TimeSpan SteppedFrameLimit = TimeSpan.FromSeconds(10);

    readonly PlayerAudioFeed _feed = new();
    VideoSource _source;
    string _url = "";
    BuiltInClip? _clip;
    RenderTarget? _target;
    AudioSource? _audioSource;
    bool _looping;
    PreparedVideo? _video;
    FrameTimeline? _timeline;
    Task? _preparing;
    Task<PreparedVideo>? _opening;
    int _generation;
    Texture? _ownTexture;
    double _startTime;
    bool _playing;
    long _playedInFrame = -1;
    bool _playWhenPrepared;
    bool _endRaised;
    bool _errorReported;

    public VideoSource Source
    {
        get => _source;
        set
        {
            if (_source == value) return;
            _source = value;
            Release();
        }
    }

    /// <summary>The file to play; setting it also selects <see cref="VideoSource.Url"/>.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (_url == value && _source == VideoSource.Url) return;
            _url = value;
            _source = VideoSource.Url;
            Release();
        }
    }

    /// <summary>The built-in clip to play; setting it also selects <see cref="VideoSource.Clip"/>.</summary>
    public BuiltInClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value && _source == VideoSource.Clip) return;
            _clip = value;
            _source = VideoSource.Clip;
            Release();
        }
    }

    /// <summary>A render target to play into, at its size, instead of the player's own texture.</summary>
    public RenderTarget? TargetTexture
    {
        get => _target;
        set
        {
            if (_target == value) return;
            _target = value;
            if (_video is not null) Reopen();
        }
    }

    /// <summary>Where the video's sound plays; none when null or when the file has no sound.</summary>
    public AudioSource? TargetAudioSource
    {
        get => _audioSource;
        set
        {
            if (_audioSource == value) return;
            if (_audioSource?.Feed == _feed) _audioSource.Feed = null;
            _audioSource = value;
            AttachAudio();
        }
    }

    public bool IsLooping
    {
        get => _looping;
        set
        {
            _looping = value;
            _video?.SetLooping(value);
        }
    }

    /// <summary>True: when decoding falls behind, late frames are skipped to keep time. False: time waits for every frame.</summary>
    public bool SkipOnDrop { get; set; } = true;

    /// <summary>Frame skipping is always under the app's control here.</summary>
    public bool CanSetSkipOnDrop => true;

    public bool IsPrepared => _video is not null;
    public bool IsPlaying => _playing;

    /// <summary>Playback position in seconds. Setting it seeks, also while paused: the frame there is shown once decoded.</summary>
    public new double Time
    {
        get => _timeline?.Time ?? _startTime;
        set => Seek(value);
    }

    /// <summary>Length in seconds; 0 until prepared.</summary>
    public double Length => _video?.Info.Duration ?? 0;

    public double FrameRate => _video?.Info.FrameRate ?? 0;
    public long FrameCount => _video?.Info.FrameCount ?? 0;

    /// <summary>Number of the frame in the texture; -1 before the first.</summary>
    public long Frame => _timeline?.Frame ?? -1;

    /// <summary>The picture: the target render target when set, else the player's own texture once prepared.</summary>
    public Texture? Texture => _target ?? _ownTexture;

    /// <summary>The video's own size in pixels (upright); 0 until prepared.</summary>
    public int Width => _video?.Info.Width ?? 0;

    public int Height => _video?.Info.Height ?? 0;

    /// <summary>The last failure, in words for a log line; null while all is well.</summary>
    public string? Error { get; private set; }

    /// <summary>Where the picture really ends, in seconds, when the file holds less than its header says; null otherwise.</summary>
    public double? DecodedEnd => _video?.Video.EndedEarlyAt;

    /// <summary>Says how much shorter the file is than its header claims; null unless <see cref="DecodedEnd"/> is set.</summary>
    public string? Shortfall => _video?.Video.Shortfall;

    public event Action<VideoPlayer>? Prepared;

    /// <summary>The running decoders, for checks that their ffmpeg children end with the player.</summary>
    internal VideoDecoder? VideoDecoder => _video?.Video;

    internal AudioDecoder? AudioDecoder => _video?.Audio;

    /// <summary>Raised on the main thread once each time the end is reached, also at each loop.</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>The ffmpeg and ffprobe this player runs; the process's environment names them unless the app hands its own.</summary>
    public FfmpegTools Tools { get; init; } = FfmpegTools.FromEnvironment();

    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts preparing; <see cref="IsPrepared"/> turns true in a later frame. A failure is logged.</summary>
    public void Prepare() => PrepareAsync().ContinueWith(task => task.Exception, TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>Probes the video and decodes its first frame into the texture; completes in the frame loop.</summary>
    public Task PrepareAsync()
    {
        if (_video is not null) return Task.CompletedTask;
        if (_preparing is not null) return _preparing;
        var path = _source == VideoSource.Url ? _url : _clip?.Path;
        if (string.IsNullOrEmpty(path))
        {
            Fail("There is no video to play: no file or clip was set.");
            return Task.FromException(new MediaException(Error!));
        }
        var generation = _generation;
        var engine = Engine;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var size = _target is null ? ((int, int)?)null : (_target.Width, _target.Height);
        var (start, loop, audio, tools) = (_startTime, _looping, _audioSource?.OutputMixer.Settings, Tools);
        // Off the main thread only until ffprobe has started: the waits that follow hold no thread.
        _opening = Task.Run(() => PreparedVideo.OpenAsync(tools, path, size, start, loop, audio));
        _opening.ContinueWith(opened =>
        {
            // A player destroyed meanwhile (its engine may never step again) lets the video go and answers its
            // waiters here, on the thread that opened it.
            if (!IsDestroyed) engine.Post(() => FinishPreparing(generation, start, opened, done));
            else
            {
                if (opened.IsCompletedSuccessfully) opened.Result.Dispose();
                done.TrySetCanceled();
            }
        }, TaskScheduler.Default);
        return _preparing = done.Task;
    }

    /// <summary>Plays from the current position; prepares first when needed, and starts over after the end.</summary>
    public void Play()
    {
        if (_video is null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (!_looping && Time >= Length - Epsilon) Seek(0);
        // Time moves from the next frame on: the frame in which play is pressed shows where playing begins.
        if (!_playing) _playedInFrame = Engine.Clock.FrameCount;
        _playing = true;
        _feed.Playing = true;
    }

    /// <summary>
    /// Starts decoding at <paramref name="time"/> in the background while the frame on show stays, so that seeking
    /// there later finds its first frame ready instead of waiting for ffmpeg to start.
    /// </summary>
    public void Cue(double time)
    {
        if (!double.IsNaN(time) && !_playing) _timeline?.Cue(Math.Clamp(time, 0, Length));
    }

    /// <summary>True from a seek until the frame at the new position is on show.</summary>
    public bool IsSeeking => _timeline?.FrameWanted ?? false;

    /// <summary>Holds the current frame and position.</summary>
    public void Pause()
    {
        _playWhenPrepared = false;
        _playing = false;
        _feed.Playing = false;
    }

    /// <summary>Stops and lets go of the decoders; the texture keeps its last frame, and the next play prepares again.</summary>
    public void Stop()
    {
        Pause();
        Release();
    }

    protected internal override void Update()
    {
        if (_video is null) return;
        ReportDecoderError();
        if (_playing || _timeline!.FrameWanted) Engine.WantNextFrame();
        if (_playing && Engine.Clock.FrameCount > _playedInFrame) Advance(Engine.Clock.DeltaSeconds);
        else if (_timeline!.FrameWanted) ShowFrame();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        TargetAudioSource = null;
        _ownTexture?.Destroy();
        _ownTexture = null;
    }

    void FinishPreparing(int generation, double start, Task<PreparedVideo> opened, TaskCompletionSource done)
    {
        if (generation != _generation || IsDestroyed)
        {
            if (opened.IsCompletedSuccessfully) opened.Result.Dispose();
            done.TrySetCanceled();
            return;
        }
        (_preparing, _opening) = (null, null);
        if (!opened.IsCompletedSuccessfully)
        {
            var fault = opened.Exception?.InnerException;
            _playWhenPrepared = false;
            Fail(fault is MediaException ? fault.Message : $"The video could not be opened: {fault?.Message}");
            done.TrySetException(fault as MediaException ?? new MediaException(Error!, fault!));
            return;
        }
        _video = opened.Result;
        if (_video.Video.PictureWarning is { } warning) Log.Warning($"Video player on '{SceneObject.Name}': \"{Path.GetFileName(_video.Path)}\": {warning}");
        _timeline = new FrameTimeline(_video) { Time = start };
        if (Math.Abs(_startTime - start) > Epsilon) Seek(_startTime);
        EnsureOwnTexture();
        ShowFrame();
        AttachAudio();
        Prepared?.Invoke(this);
        if (_playWhenPrepared && _video is not null) Play();
        done.TrySetResult();
    }

    void Seek(double value)
    {
        if (double.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A playback time must be a number.");
        value = Math.Max(0, value);
        _endRaised = false;
        if (_timeline is null)
        {
            _startTime = value;
            return;
        }
        var restarted = _timeline.Seek(Math.Min(value, Length));
        if (!Engine.Clock.IsStepped) return;
        // On a fixed step the sound is read step by step in lockstep with the picture, so it must start exactly
        // here even when the frame shown is already the right one; and the frame is shown now, in this frame.
        if (!restarted) _video!.Audio?.Start(_timeline.Time);
        ShowFrame();
    }

    void Advance(double deltaSeconds)
    {
        var timeline = _timeline!;
        var target = timeline.Time + deltaSeconds;
        timeline.Time = Engine.Clock.IsStepped ? target : timeline.Approach(target, SkipOnDrop, _looping);
        ShowFrame();
        if (timeline.Time < Length - Epsilon) return;
        if (_looping) Wrap();
        else End();
    }

    void Wrap()
    {
        _timeline!.Wrap(Length);
        EndReached?.Invoke(this);
        if (_playing && _timeline is not null) ShowFrame();
    }

    void End()
    {
        _timeline!.Time = Length;
        _playing = false;
        _feed.Playing = false;
        if (_endRaised) return;
        _endRaised = true;
        EndReached?.Invoke(this);
    }

    /// <summary>The frame due now; on a fixed step, after waiting for the decoder to reach it.</summary>
    void ShowFrame()
    {
        if (Engine.Clock.IsStepped) _timeline!.ShowFrameWaiting(Upload, SteppedFrameLimit);
        else _timeline!.ShowDueFrame(Upload);
    }

    void Upload(VideoFrame frame)
    {
        var texture = Texture;
        if (texture is null || texture.IsDestroyed || texture.Width != frame.Width || texture.Height != frame.Height) return;
        texture.SetPixels(frame.Pixels);
        // On a fixed step (an export) few frames are drawn, and a drawn texture uploads its newest pixels anyway.
        if (!Engine.Clock.IsStepped) Engine.Services.Graphics?.Upload(texture);
    }

    void EnsureOwnTexture()
    {
        if (_target is not null) return;
        var (width, height) = (_video!.Video.Width, _video.Video.Height);
        if (_ownTexture is { IsDestroyed: false } own && own.Width == width && own.Height == height) return;
        _ownTexture?.Destroy();
        _ownTexture = new Texture(width, height) { Name = "video " + Path.GetFileName(_video.Path) };
    }

    void AttachAudio()
    {
        if (_audioSource is null) return;
        _audioSource.Feed = _feed;
        _feed.Decoder = _video?.OpenAudio(_audioSource.OutputMixer.Settings, Time);
    }

    void ReportDecoderError()
    {
        if (_errorReported || (_video!.Video.Error ?? _video.Audio?.Error) is not { } error) return;
        _errorReported = true;
        Fail(error);
    }

    void Fail(string message)
    {
        Error = message;
        Log.Error($"Video player on '{SceneObject.Name}': {message}");
        ErrorReceived?.Invoke(this, message);
    }

    /// <summary>A new target size needs new decoders; position and playing carry over.</summary>
    void Reopen()
    {
        var (time, playing) = (Time, _playing);
        Release();
        _startTime = time;
        if (playing) Play();
        else Prepare();
    }

    /// <summary>Forgets the prepared video: decoders end, pending preparations are ignored, the position returns to 0.</summary>
    void Release()
    {
        _generation++;
        _preparing = null;
        // An opening still under way is let go as soon as it is done, by itself: the frame loop that would have
        // taken it may never run again (the screen was left, the app is quitting), and its ffmpeg must not live on.
        _opening?.ContinueWith(static opened => opened.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        _opening = null;
        _feed.Decoder = null;
        _video?.Dispose();
        _video = null;
        _timeline = null;
        _playing = false;
        _feed.Playing = false;
        _playWhenPrepared = false;
        _startTime = 0;
        (_endRaised, _errorReported) = (false, false);
        Error = null;
    }
}

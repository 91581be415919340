using Backdrop.Platform.Neural;
using Backdrop.Platform.Runtime;

namespace Backdrop.Matting;

/// <summary>
/// Gets the matting network for a screen: from a file the user chose, else from the model hub (the ModelPath
/// setting, the cache, a download). It says in one sentence what it is doing or why there is no model, shows a
/// download's bytes, can cancel it, and starts again on Retry or a new file. Made and used on the main thread.
/// </summary>
public sealed class MattingModelLoader : IDisposable
{
    readonly ModelHub _hub;
    readonly string _tag;
    readonly string _accessKey;
    readonly Log? _log;
    CancellationTokenSource? _cancel;
    int _attempt;

    public MattingModelLoader(ModelHub hub, string tag, string accessKey, string? file = null, Log? log = null)
    {
        _hub = hub ?? throw new ArgumentNullException(nameof(hub));
        (_tag, _accessKey, File, _log) = (tag, accessKey ?? "", file, log);
    }

    public MattingModelState State { get; private set; }
    public NeuralModel? Model { get; private set; }

    /// <summary>The file chosen in place of the hub's model; null asks the hub.</summary>
    public string? File { get; private set; }

    /// <summary>What the user is told: what is loading, or why there is no model. Empty once it is ready.</summary>
    public string Sentence { get; private set; } = "";

    /// <summary>The download under way, with its bytes; null when nothing downloads.</summary>
    public ModelDownload? Download { get; private set; }

    /// <summary>Starts loading unless a load is under way or done; Retry after a failure.</summary>
    public void Load()
    {
        if (State is MattingModelState.Loading or MattingModelState.Ready) return;
        _ = LoadAsync(++_attempt);
    }

    /// <summary>Uses <paramref name="path"/> from now on, in place of the model loaded or missing so far.</summary>
    public void UseFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        File = path;
        CancelDownload();
        Release();
        Load();
    }

    public void CancelDownload() => _cancel?.Cancel();

    public void Dispose()
    {
        _attempt++;
        CancelDownload();
        Release();
    }

    void Release()
    {
        Model?.Dispose();
        Model = null;
        State = MattingModelState.Idle;
    }

    async Task LoadAsync(int attempt)
    {
        using var cancel = _cancel = new CancellationTokenSource();
        Tell(MattingModelState.Loading, "Loading the background-removal model…");
        try
        {
            var progress = new Progress<ModelDownload>(download =>
            {
                if (attempt == _attempt) Download = download;
            });
            var file = File;
            var data = file is null
                ? await _hub.FetchAsync(_tag, _accessKey, reportUsage: true, cache: true, progress, cancel.Token)
                : await Task.Run(() => ModelData.FromFile(file), cancel.Token);
            var model = await Task.Run(() => Checked(new NeuralModel(data)), cancel.Token);
            if (attempt != _attempt)
            {
                model.Dispose();
                return;
            }
            Model = model;
            Tell(MattingModelState.Ready, "");
        }
        catch (Exception fault) when (attempt == _attempt)
        {
            _log?.Warning($"The matting model could not be loaded: {fault.Message}");
            Tell(MattingModelState.Missing, Missing(fault));
        }
        finally
        {
            if (_cancel == cancel) _cancel = null;
        }
    }

    static NeuralModel Checked(NeuralModel model)
    {
        var problems = RobustVideoMattingModel.Problems(model);
        if (problems.Count == 0) return model;
        var name = model.Name;
        model.Dispose();
        throw new InvalidDataException($"\"{name}\" is not a matting network ({string.Join("; ", problems)}): choose a Robust Video Matting model file.");
    }

    /// <summary>One plain sentence for each way of having no model.</summary>
    string Missing(Exception fault) => fault switch
    {
        OperationCanceledException => "The model's download was cancelled: choose the model file or retry.",
        InvalidDataException wrong => wrong.Message,
        NeuralException => $"\"{Path.GetFileName(File ?? _tag)}\" is not a model this app can run: choose a Robust Video Matting model file.",
        IOException or UnauthorizedAccessException when File is not null => $"The model file \"{Path.GetFileName(File)}\" could not be read: choose another or retry.",
        ModelHubException hub => $"{hub.Message.TrimEnd('.')}: choose the model file or retry.",
        _ => "There is no background-removal model yet: choose the model file or retry.",
    };

    void Tell(MattingModelState state, string sentence)
    {
        (State, Sentence) = (state, sentence);
        if (state != MattingModelState.Loading) Download = null;
    }
}

using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Matting;

/// <summary>
/// Says where the matting network stands while a screen needs it and does not have it: one plain sentence,
/// "Choose model file…" and "Retry", and during a download a bar with its bytes and Cancel. It hides itself
/// once the network is there, or while nothing asks for it.
/// </summary>
public sealed class ModelPrompt : Component
{
    public required MattingModelLoader loader { get; init; }
    public required SceneObject panel { get; init; }
    public required TextLabel sentence { get; init; }
    public required Button choose { get; init; }
    public required Button retry { get; init; }
    public required Button cancel { get; init; }

    /// <summary>The download bar's fill; its width is the share received.</summary>
    public required RectTransform bar { get; init; }
    public required TextLabel bytes { get; init; }

    /// <summary>Whether the screen wants the network now (the editor: Remove background is chosen).</summary>
    public Func<bool> wanted { get; init; } = () => true;

    /// <summary>Opens the media browser on .onnx files and hands back the path chosen, or null.</summary>
    public Action<Action<string?>> pickModel { get; init; } = _ => { };

    protected override void Start()
    {
        choose.OnClick.AddListener(() => pickModel(path =>
        {
            if (path is not null) loader.UseFile(path);
        }));
        retry.OnClick.AddListener(loader.Load);
        cancel.OnClick.AddListener(loader.CancelDownload);
    }

    protected override void LateUpdate()
    {
        var shown = wanted() && loader.State is MattingModelState.Loading or MattingModelState.Missing;
        if (panel.ActiveSelf != shown) panel.SetActive(shown);
        if (!shown) return;
        sentence.Text = loader.Sentence;
        var missing = loader.State == MattingModelState.Missing;
        choose.SceneObject.SetActive(missing);
        retry.SceneObject.SetActive(missing);
        var download = loader.Download;
        cancel.SceneObject.SetActive(download is not null);
        bar.Parent!.SceneObject.SetActive(download is not null);
        bytes.Text = download?.Line ?? "";
        var share = download is { Total: > 0 and var total } running ? Math.Clamp(running.Received / (float)total, 0, 1) : 0;
        bar.AnchorMax = bar.AnchorMax with { X = share };
    }
}

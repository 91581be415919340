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
    public required MattingModelLoader Loader { get; init; }
    public required SceneObject Panel { get; init; }
    public required TextLabel Sentence { get; init; }
    public required Button Choose { get; init; }
    public required Button Retry { get; init; }
    public required Button Cancel { get; init; }

    /// <summary>The download bar's fill; its width is the share received.</summary>
    public required RectTransform Bar { get; init; }
    public required TextLabel Bytes { get; init; }

    /// <summary>Whether the screen wants the network now (the editor: Remove background is chosen).</summary>
    public Func<bool> Wanted { get; init; } = () => true;

    /// <summary>Opens the media browser on .onnx files and hands back the path chosen, or null.</summary>
    public Action<Action<string?>> PickModel { get; init; } = _ => { };

    protected override void Start()
    {
        Choose.OnClick.AddListener(() => PickModel(path =>
        {
            if (path is not null) Loader.UseFile(path);
        }));
        Retry.OnClick.AddListener(Loader.Load);
        Cancel.OnClick.AddListener(Loader.CancelDownload);
    }

    protected override void LateUpdate()
    {
        var shown = Wanted() && Loader.State is MattingModelState.Loading or MattingModelState.Missing;
        if (Panel.ActiveSelf != shown) Panel.SetActive(shown);
        if (!shown) return;
        Sentence.Text = Loader.Sentence;
        var missing = Loader.State == MattingModelState.Missing;
        Choose.SceneObject.SetActive(missing);
        Retry.SceneObject.SetActive(missing);
        var download = Loader.Download;
        Cancel.SceneObject.SetActive(download is not null);
        Bar.Parent!.SceneObject.SetActive(download is not null);
        Bytes.Text = download?.Line ?? "";
        var share = download is { Total: > 0 and var total } running ? Math.Clamp(running.Received / (float)total, 0, 1) : 0;
        Bar.AnchorMax = Bar.AnchorMax with { X = share };
    }
}

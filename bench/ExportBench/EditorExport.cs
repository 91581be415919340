using System.Diagnostics;
using Backdrop.Document;
using Backdrop.App;
using Backdrop.Platform.Input;
using Backdrop.Platform.UI;

/// <summary>One export through the editor: the file, the seconds from pressing Export to the file being written, and the CPU seconds of the process and its ffmpeg children meanwhile.</summary>
sealed record ExportRun(string? Path, double Seconds, double CpuSeconds);

/// <summary>A run's wall seconds and the CPU seconds it used.</summary>
readonly record struct Timing(double Seconds, double CpuSeconds);

/// <summary>
/// Drives the editor's own controls for an export: a foreground loaded the way a pick loads it, the frame size
/// chosen with its selector button, Export pressed inside a frame as a click is, and frames run back to back,
/// as the window's loop runs them during an export, until the export reports its file.
/// </summary>
sealed class EditorExport(EditorLaunch editor)
{
    const double TimeoutSeconds = 600;
    EditorParts Parts => editor.Parts;

    public void LoadForeground(string path)
    {
        Parts.Media.ChooseVideo(path);
        Parts.ClipPlayer.LoadImprotedVideoFrame();
        editor.RunUntil(() => Parts.Stage.ForegroundPlayer.Url == path && Parts.Stage.ForegroundPlayer.IsPrepared && !Parts.LoadingPanel.ActiveSelf
            && Parts.Stage.ForegroundView.SceneObject.ActiveSelf);
    }

    /// <summary>Exports at <paramref name="sizeName"/> with the foreground's backdrop taken off by the control named <paramref name="backdrop"/>.</summary>
    public ExportRun Export(string sizeName, string output, string backdrop = "chroma key")
    {
        Press(Parts.Root.Find(backdrop)!.GetComponent<Button>()!);
        Press(Parts.Frame.Shapes.Buttons[FramePresets.IndexOfShape("16:9")]);
        Press(Parts.Frame.Sizes.Buttons[FramePresets.IndexOfSize(sizeName)]);
        editor.Pacer.Frame();
        Parts.Record.NameOutput(output);
        string? written = null;
        var finished = false;
        void Finish(string? path) => (written, finished) = (path, true);
        Parts.Record.ExportFinished += Finish;
        editor.Engine.Post(() => Press(Parts.Transport.Export));
        var (wall, cpu) = (Stopwatch.StartNew(), CpuClock.Seconds());
        var last = wall.Elapsed;
        while (!finished)
        {
            if (wall.Elapsed.TotalSeconds > TimeoutSeconds) throw new TimeoutException($"The {sizeName} export did not finish within {TimeoutSeconds} s.");
            var now = wall.Elapsed;
            editor.Host.RunFrame((float)(now - last).TotalSeconds);
            last = now;
        }
        Parts.Record.ExportFinished -= Finish;
        var (seconds, cpuSeconds) = (wall.Elapsed.TotalSeconds, CpuClock.Seconds() - cpu);
        CloseShareDialog();
        return new ExportRun(written, seconds, cpuSeconds);
    }

    /// <summary>The share step opens its dialog; Escape closes it, as a user would before the next export.</summary>
    void CloseShareDialog()
    {
        foreach (var down in new[] { true, false })
        {
            var input = editor.Engine.Input.Next();
            if (down) input.KeysDown.Add(Key.Escape);
            else input.KeysDown.Remove(Key.Escape);
            editor.Engine.Input.Feed(input);
            editor.Pacer.Frame();
        }
        editor.RunUntil(() => !Parts.Shell.ModalOpen);
    }

    public (int Width, int Height) ChosenSize => (Parts.Record.videoWidth, Parts.Record.videoHeight);

    /// <summary>Presses a control as a click does, through the editor's typed parts rather than object names, which change.</summary>
    static void Press(Button button) => button.OnClick.Invoke();
}

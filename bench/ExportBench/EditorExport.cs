using System.Diagnostics;
using Backdrop.App;
using Backdrop.Platform.UI;

/// <summary>What one export through the editor gave: the file, the recorder's counts and where the time went.</summary>
sealed record ExportRun(string? Path, int Dropped, int Committed, double RecordingSeconds, double WallSeconds, List<FrameSplit> Frames);

/// <summary>
/// Drives the editor's own controls for an export: a foreground loaded the way a pick loads it, the frame size
/// chosen with its selector button, the export button pressed, and frames run with the real frame time until
/// the export reports its file.
/// </summary>
sealed class EditorExport(EditorLaunch editor)
{
    const double TimeoutSeconds = 300;
    EditorParts Parts => editor.Parts;

    public void LoadForeground(string path)
    {
        Parts.Media.videoURL = path;
        Parts.ClipPlayer.LoadImprotedVideoFrame();
        editor.RunUntil(() => Parts.ForegroundPlayer.Url == path && Parts.ForegroundPlayer.IsPrepared && !Parts.LoadingPanel.ActiveSelf
            && Parts.ForegroundView.SceneObject.ActiveSelf);
    }

    public ExportRun Export(string sizeName, string output)
    {
        Press("shape 16:9");
        Press("size " + sizeName);
        editor.Pacer.Frame();
        Parts.Record.outputPath = output;
        string? written = null;
        var finished = false;
        void Finish(string? path) => (written, finished) = (path, true);
        Parts.Record.ExportFinished += Finish;
        var frames = new List<FrameSplit>();
        var recording = 0.0;
        var wall = Stopwatch.StartNew();
        Press("export");
        while (!finished)
        {
            if (wall.Elapsed.TotalSeconds > TimeoutSeconds) throw new TimeoutException($"The {sizeName} export did not finish within {TimeoutSeconds} s.");
            frames.Add(editor.Pacer.Frame());
            if (recording == 0 && !Parts.Record.recordingStarted) recording = wall.Elapsed.TotalSeconds;
        }
        wall.Stop();
        Parts.Record.ExportFinished -= Finish;
        return new ExportRun(written, Parts.Record.cameraInput!.DroppedFrames, Parts.Record.recorder!.CommittedFrames, recording, wall.Elapsed.TotalSeconds, frames);
    }

    public (int Width, int Height) ChosenSize => (Parts.Record.videoWidth, Parts.Record.videoHeight);

    void Press(string button) => Parts.Root.Find(button)!.GetComponent<Button>()!.OnClick.Invoke();
}

using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Export;

/// <summary>The export panel's line under its title: the progress of the recording while it runs, then the finishing of the file.</summary>
public sealed class ExportStatus : Component
{
    public required Record Record { get; init; }
    public required TextLabel Label { get; init; }
    public TimeProvider WallClock = TimeProvider.System;

    ExportProgress? _progress;
    long _started;

    protected override void Update()
    {
        if (!Record.IsExporting)
        {
            _progress = null;
            return;
        }
        if (!Record.recordingStarted)
        {
            Label.Text = "Finishing the file…";
            return;
        }
        if (_progress is null)
        {
            _progress = new ExportProgress(Record.FramesToRecord, Record.FrameRate);
            _started = WallClock.GetTimestamp();
        }
        _progress.Update(Record.FramesRecorded, WallClock.GetElapsedTime(_started));
        Label.Text = _progress.Describe();
    }
}

using Backdrop.Platform.Runtime;
using Backdrop.Platform.UI;

namespace Backdrop.Export;

/// <summary>The export panel's line under its title: the progress of the recording while it runs, then the finishing of the file.</summary>
public sealed class ExportStatus : Component
{
    public required Record record { get; init; }
    public required TextLabel label { get; init; }
    public TimeProvider wallClock = TimeProvider.System;

    ExportProgress? _progress;
    long _started;

    protected override void Update()
    {
        if (!record.IsExporting)
        {
            _progress = null;
            return;
        }
        if (!record.recordingStarted)
        {
            label.Text = "Finishing the file…";
            return;
        }
        if (_progress is null)
        {
            _progress = new ExportProgress(record.FramesToRecord, Record.FrameRate);
            _started = wallClock.GetTimestamp();
        }
        _progress.Update(record.FramesRecorded, wallClock.GetElapsedTime(_started));
        label.Text = _progress.Describe();
    }
}

namespace Backdrop.Export;

/// <summary>How far a recording has come: whether one is under way, the frames it is to hold, and those taken in so far.</summary>
public interface IRecordingProgress
{
    bool Started { get; }
    int FramesToRecord { get; }
    int FramesRecorded { get; }
}

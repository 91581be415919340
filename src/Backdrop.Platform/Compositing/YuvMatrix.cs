namespace Backdrop.Platform.Compositing;

/// <summary>The colour matrix a limited-range YUV picture was made with, as its stream names it.</summary>
public enum YuvMatrix
{
    /// <summary>SD's matrix, and the one ffmpeg assumes for a stream that names none.</summary>
    Bt601,
    Bt709,
}

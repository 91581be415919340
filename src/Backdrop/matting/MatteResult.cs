using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Matting;

/// <summary>
/// The network's answer for one frame: its matte, or why there is none, and how many frames its recurrent state
/// had run over, this one included (1 for the first frame of a fresh stream), and the checksum of the pixels it matted.
/// </summary>
public sealed record MatteResult(int Clip, long Frame, Matte? Matte, string? Failure, int Streamed = 0, ulong PixelSum = 0);

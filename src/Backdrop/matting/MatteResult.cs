using Matte = Backdrop.Matting.RobustVideoMattingPredictor.Matte;

namespace Backdrop.Matting;

/// <summary>The network's answer for one frame: its matte, or why there is none.</summary>
public sealed record MatteResult(int Clip, long Frame, Matte? Matte, string? Failure);

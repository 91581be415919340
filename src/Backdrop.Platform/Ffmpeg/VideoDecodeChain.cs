using Backdrop.Platform.Compositing;

namespace Backdrop.Platform.Ffmpeg;

/// <summary>
/// What a source's picture goes through between its decoder and our frames, decided in one place from what the
/// probe found: the decoder that keeps a VP8/VP9 alpha, deinterlacing when the stream says its fields are
/// interlaced, HDR tone-mapped to BT.709, frames placed on the decode's rate by their own timestamps, and the
/// picture scaled to its display aspect (a non-square sample aspect) and the size asked for.
/// </summary>
public sealed record VideoDecodeChain(MediaInfo Info, int Width, int Height, bool CanToneMap)
{
    /// <summary>
    /// The filter that tone-maps PQ and HLG: linear light, hable's curve, back to BT.709's transfer and matrix.
    /// zscale is an optional part of ffmpeg builds, so without it the picture goes untone-mapped and says so.
    /// </summary>
    public const string ToneMapFilter = "zscale=t=linear:npl=100,format=gbrpf32le,zscale=p=bt709,tonemap=tonemap=hable:desat=0,zscale=t=bt709:m=bt709:r=tv";

    /// <summary>Options that go before the input: ffmpeg's own VP8/VP9 decoders drop the alpha that rides beside the picture.</summary>
    public IReadOnlyList<string> InputOptions => Info.HasSideAlpha ? ["-c:v", Info.VideoCodec == "vp8" ? "libvpx" : "libvpx-vp9"] : [];

    /// <summary>Why the picture will not look as it should, for the log and the user; null when all is handled.</summary>
    public string? Warning => Info.IsHdr && !CanToneMap
        ? "the video is HDR and this ffmpeg has no zscale filter to tone-map it, so its colours are shown untone-mapped (washed out)."
        : null;

    /// <summary>
    /// The matrix to turn the decoded frames into RGBA with when ffmpeg may hand them over as they are stored, planar
    /// 4:2:0 at even sides in limited range with a matrix we know, which spares its conversion and 2.5 bytes a pixel
    /// through the pipe; null when ffmpeg must make the RGBA (alpha, tone-mapping, other formats and matrices).
    /// </summary>
    public YuvMatrix? PlanarMatrix =>
        Info.PixelFormat == "yuv420p" && Info.ColorRange is "tv" or "unknown" or "" && !Info.HasSideAlpha && !Info.IsHdr
        && Width % 2 == 0 && Height % 2 == 0
            ? Info.ColorMatrix switch
            {
                "bt709" => YuvMatrix.Bt709,
                "smpte170m" or "bt470bg" or "unknown" or "" => YuvMatrix.Bt601,
                _ => null,
            }
            : null;

    /// <summary>The pixel format asked of ffmpeg on its output pipe.</summary>
    public string OutputFormat => PlanarMatrix is null ? "rgba" : "yuv420p";

    /// <summary>
    /// The -vf chain. The rate filter places each source frame by its own timestamp: a constant-rate source keeps
    /// one slot a frame (rounded to the nearest, which absorbs a container's timestamp rounding); a variable-rate
    /// one gets, in each slot from the decode's start on, the latest frame at or before that slot's time (rounding
    /// up), which is what a recording's frame at that time must show.
    /// </summary>
    public string Filter()
    {
        var steps = new List<string>();
        if (Info.IsInterlaced) steps.Add("bwdif=mode=send_frame:parity=auto:deint=all");
        if (Info.IsHdr && CanToneMap) steps.Add(ToneMapFilter);
        steps.Add(Info.IsVariableRate
            ? $"fps={Info.FrameRateText}:round=up:start_time=0"
            : "fps=" + Info.FrameRateText);
        if (Width != Info.StoredWidth || Height != Info.StoredHeight) steps.Add($"scale={Width}:{Height}");
        return string.Join(',', steps);
    }
}

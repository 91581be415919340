using Backdrop.Platform.Ffmpeg;
using Backdrop.Platform.Neural;

namespace Backdrop.Matting;

/// <summary>
/// The predictor on a video file: every frame in order through one predictor (one stream, so the network's state
/// carries from frame to frame), each matte written as a grey frame (alpha 0–1 as 0–255) of a lossless video at the
/// matte's size and the video's frame rate.
/// </summary>
public static class VideoMatting
{
    static readonly TimeSpan FrameTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Writes the mattes of <paramref name="video"/> to <paramref name="output"/>; returns the number of frames.</summary>
    public static long Run(FfmpegTools tools, string video, NeuralModel model, float downsampleRatio, string output)
    {
        var info = MediaProbe.Probe(video, tools);
        using var decoder = new VideoDecoder(video, info, tools: tools);
        using var predictor = new RobustVideoMattingPredictor(model, downsampleRatio);
        GrayVideoWriter? writer = null;
        try
        {
            decoder.Start(0);
            var frames = 0L;
            byte[] grey = [];
            while (Next(decoder) is { } frame)
            {
                RobustVideoMattingPredictor.Matte matte;
                try { matte = predictor.Predict([ImageFeature.Over(frame.Width, frame.Height, frame.Pixels)]); }
                finally { decoder.Frames.Return(frame); }
                writer ??= new GrayVideoWriter(output, matte.width, matte.height, info.FrameRateText, tools);
                if ((matte.width, matte.height) != (writer.Width, writer.Height))
                    throw new NeuralException($"The matte of frame {frames} is {matte.width}×{matte.height}; the earlier ones were {writer.Width}×{writer.Height}.");
                if (grey.Length != matte.width * matte.height) grey = new byte[matte.width * matte.height];
                ToGrey(matte.Values, grey);
                writer.Write(grey);
                frames++;
            }
            if (decoder.Error is { } error) throw new MediaException(error);
            if (writer is null) throw new MediaException($"\"{Path.GetFileName(video)}\" gave no frames.");
            writer.Finish();
            return frames;
        }
        finally
        {
            writer?.Dispose();
        }
    }

    /// <summary>The next decoded frame in order, or null at the end.</summary>
    internal static VideoFrame? Next(VideoDecoder decoder)
    {
        while (true)
        {
            if (!decoder.Frames.WaitForFrame(FrameTimeout)) throw new MediaException($"ffmpeg sent no frame for {FrameTimeout.TotalSeconds:0} seconds.");
            if (decoder.Frames.TryTake(out var frame)) return frame;
            if (decoder.Frames.IsAddingCompleted) return null;
        }
    }

    static void ToGrey(ReadOnlySpan<float> alpha, Span<byte> grey)
    {
        for (var i = 0; i < alpha.Length; i++)
            grey[i] = (byte)((alpha[i] > 0 ? MathF.Min(alpha[i], 1) : 0) * 255 + 0.5f);
    }
}

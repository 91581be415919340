using Backdrop.Platform.Ffmpeg;

namespace Backdrop.Matting;

/// <summary>
/// Feeds an export's frames to the matte worker ahead of the player: its own decoder reads the clip from the start
/// and queues frame after frame from the first one wanted, a few ahead, so the network mattes the next frames while the editor draws and
/// encodes the current one. The worker's checksums tell whether what it decoded is what the player shows.
/// </summary>
public sealed class MatteLookahead : IDisposable
{
    readonly CancellationTokenSource _cancel = new();
    readonly Thread _thread;

    public MatteLookahead(MatteWorker worker, int clip, string video, FfmpegTools tools, long first)
    {
        ArgumentNullException.ThrowIfNull(worker);
        _thread = new Thread(() => Feed(worker, clip, video, tools, first)) { IsBackground = true, Name = "matting lookahead" };
        _thread.Start();
    }

    /// <summary>Why the lookahead stopped before the clip's end, or null.</summary>
    public string? Failure { get; private set; }

    public void Dispose()
    {
        _cancel.Cancel();
        _thread.Join();
        _cancel.Dispose();
    }

    void Feed(MatteWorker worker, int clip, string video, FfmpegTools tools, long first)
    {
        try
        {
            using var decoder = new VideoDecoder(video, MediaProbe.Probe(video, tools), tools: tools);
            decoder.Start(0);
            for (var index = 0L; !_cancel.IsCancellationRequested && VideoMatting.Next(decoder) is { } frame; index++)
            {
                try
                {
                    if (index >= first && !worker.Queue(clip, index, frame.Width, frame.Height, frame.Pixels, _cancel.Token)) return;
                }
                finally
                {
                    decoder.Frames.Return(frame);
                }
            }
        }
        catch (Exception fault) when (fault is MediaException or ObjectDisposedException or InvalidOperationException)
        {
            Failure = fault.Message;
        }
    }
}

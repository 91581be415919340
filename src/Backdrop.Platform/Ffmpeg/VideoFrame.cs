namespace Backdrop.Platform.Ffmpeg;

/// <summary>One decoded picture, RGBA rows top to bottom, with the place in the clip where it belongs.</summary>
public sealed class VideoFrame
{
    internal VideoFrame(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; the buffer is reused for later frames once the frame is returned to its queue.</summary>
    public byte[] Pixels { get; }

    /// <summary>Frame number from the start of the clip.</summary>
    public long Index { get; internal set; }

    /// <summary>Presentation time in seconds from the start of the clip.</summary>
    public double Time { get; internal set; }

    /// <summary>Which pass through the clip this frame belongs to when the decoder loops; 0 for the first.</summary>
    public int Loop { get; internal set; }

    public override string ToString() => $"frame {Index} at {Time:0.000}s (pass {Loop})";
}

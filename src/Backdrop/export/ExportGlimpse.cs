using System.Diagnostics;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Rendering;

namespace Backdrop.Export;

/// <summary>
/// What the editor shows of a running export: a few times a second a compositor worker turns the frame it has just
/// made back into RGBA here, and the preview shows the newest one instead of composing its own, as the export has the
/// cores. The frame is the file's own, so the user sees what is being written.
/// </summary>
public sealed class ExportGlimpse
{
    static readonly TimeSpan Interval = TimeSpan.FromSeconds(1 / 3.0);

    readonly object _lock = new();
    byte[] _rgba = [];
    int _width, _height, _version;
    long _taken;

    /// <summary>Counts the frames taken; the preview shows a frame again only when this has moved.</summary>
    public int Version
    {
        get
        {
            lock (_lock) return _version;
        }
    }

    /// <summary>Whether the frame a worker has just made is due to be shown; true for one caller a turn, any thread.</summary>
    public bool Due()
    {
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (_taken != 0 && Stopwatch.GetElapsedTime(_taken, now) < Interval) return false;
            _taken = now;
            return true;
        }
    }

    /// <summary>Keeps <paramref name="frame"/> (the encoder's YUV, even sides) as RGBA; any thread.</summary>
    public void Take(Yuv420Frame frame)
    {
        var (width, height) = (frame.EvenWidth, frame.EvenHeight);
        lock (_lock)
        {
            if (_rgba.Length != width * height * 4) _rgba = new byte[width * height * 4];
            YuvToRgba.Convert(frame.Data, width, height, YuvMatrix.Bt709, _rgba);
            (_width, _height) = (width, height);
            _version++;
        }
    }

    /// <summary>The newest frame in <paramref name="shown"/>, made anew when its size is not the frame's; null before the first. Main thread.</summary>
    public Texture? CopyInto(Texture? shown)
    {
        lock (_lock)
        {
            if (_version == 0) return null;
            if (shown is null || shown.Width != _width || shown.Height != _height)
            {
                shown?.Destroy();
                shown = new Texture(_width, _height) { Name = "export glimpse" };
            }
            shown.SetPixels(_rgba);
            return shown;
        }
    }
}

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

    readonly object _lock = new(), _taking = new();
    PremultipliedPicture? _own, _scaled;
    (int Width, int Height) _shownSize;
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

    /// <summary>
    /// The size the view shows the frames at (none: their own); they are scaled to it as they are taken, so a 4K
    /// export does not hand the window many times the pixels it can show. Any thread.
    /// </summary>
    public (int Width, int Height) ShownSize
    {
        get
        {
            lock (_lock) return _shownSize;
        }
        set
        {
            lock (_lock) _shownSize = value;
        }
    }

    /// <summary>Keeps <paramref name="frame"/> (the encoder's YUV, even sides) as RGBA at <see cref="ShownSize"/>; any thread.</summary>
    public void Take(Yuv420Frame frame)
    {
        var (width, height) = (frame.EvenWidth, frame.EvenHeight);
        var (toWidth, toHeight) = ShownSize;
        if (toWidth < 2 || toHeight < 2 || toWidth > width || toHeight > height) (toWidth, toHeight) = (width, height);
        // The frame is turned and scaled outside the lock the window reads under; only the copy of the result is inside.
        lock (_taking)
        {
            // An opaque frame is its own premultiplied picture, so the scaler takes it as it is.
            _own = PremultipliedPicture.Sized(_own, width, height);
            YuvToRgba.Convert(frame.Data, width, height, YuvMatrix.Bt709, _own.Pixels);
            var picture = _own.ScaledInto(ref _scaled, toWidth, toHeight);
            lock (_lock)
            {
                if (_rgba.Length != picture.Pixels.Length) _rgba = new byte[picture.Pixels.Length];
                picture.Pixels.CopyTo(_rgba, 0);
                (_width, _height) = (picture.Width, picture.Height);
                _version++;
            }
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

using System.Buffers;
using Backdrop.Export;
using Backdrop.Keying;
using Backdrop.Platform.Compositing;

namespace Backdrop.Preview;

/// <summary>
/// Composes preview frames into one RGBA buffer with the export's compositor, off the main thread. A foreground drawn
/// smaller than its own size is scaled first and keyed at the size it is drawn (a fraction of the work at 1080p);
/// one drawn at its size or larger is keyed at its own size and scaled, as the export does, so at the export's size
/// the two frames are the same. Buffers are kept from frame to frame; one frame at a time.
/// </summary>
public sealed class PreviewCanvas
{
    readonly PreviewBackground _background = new();
    PremultipliedPicture? _own, _drawn, _keyed;

    /// <summary>The last frame composed, opaque RGBA rows top first, <see cref="Width"/> × <see cref="Height"/>.</summary>
    public byte[] Pixels { get; private set; } = [];

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Composes the job and hands its pooled buffers back.</summary>
    public void Compose(PreviewJob job)
    {
        try
        {
            if (Pixels.Length != job.Width * job.Height * 4) Pixels = new byte[job.Width * job.Height * 4];
            (Width, Height) = (job.Width, job.Height);
            var layers = new List<PlacedPicture>(4);
            if (!job.HasBackground) _background.Clear();
            else if (_background.Take(job.NewBackground, job.Width, job.Height) is { } background) layers.Add(background);
            if (job.Below is { } below) layers.Add(new PlacedPicture(below, 0, 0));
            if (job.Foreground is { } foreground) layers.Add(new PlacedPicture(Foreground(foreground), foreground.X, foreground.Y));
            if (job.Above is { } above) layers.Add(new PlacedPicture(above, 0, 0));
            Compositor.ComposeRgba(new CompositionFrame(job.Width, job.Height, layers), Pixels);
        }
        finally
        {
            if (job.Foreground is { } foreground) ArrayPool<byte>.Shared.Return(foreground.Rgba);
        }
    }

    PremultipliedPicture Foreground(ForegroundFrame frame)
    {
        var (width, height) = (frame.DrawnWidth, frame.DrawnHeight);
        var own = _own = PremultipliedPicture.Sized(_own, frame.Width, frame.Height);
        if (frame.Key is not { } key)
        {
            own.Premultiply(frame.Rgba.AsSpan(0, frame.Width * frame.Height * 4));
            return own.ScaledInto(ref _drawn, width, height);
        }
        if (width >= frame.Width && height >= frame.Height)
        {
            CpuKeyer.Key(frame.Rgba, frame.Width, frame.Height, frame.Cells, key, own.Pixels);
            return own.ScaledInto(ref _drawn, width, height);
        }
        // A keyed frame is opaque video, so its straight colour filters as premultiplied colour does.
        frame.Rgba.AsSpan(0, own.Pixels.Length).CopyTo(own.Pixels);
        var small = own.ScaledInto(ref _drawn, width, height);
        _keyed = PremultipliedPicture.Sized(_keyed, width, height);
        CpuKeyer.Key(small.Pixels, width, height, frame.Cells, key, _keyed.Pixels);
        return _keyed;
    }

}

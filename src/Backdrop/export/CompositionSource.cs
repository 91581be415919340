using System.Numerics;
using Backdrop.Keying;
using Backdrop.Layers;
using Backdrop.Matting;
using Backdrop.Platform.Compositing;
using Backdrop.Platform.Rendering;
using Backdrop.Platform.UI;

namespace Backdrop.Export;

/// <summary>
/// Reads the editor's composition as the CPU compositor takes it: the background picture covering the frame, the
/// foreground's frame with its key and its rectangle, and the sticker and text layers below and above it,
/// rasterised by what draws them on screen. Everything here runs on the main thread; what it hands out is copied,
/// so the compositor can work on it while the editor goes on.
/// </summary>
public sealed class CompositionSource
{
    public required Camera Camera { get; init; }
    public required Canvas Canvas { get; init; }
    public required TextureView Background { get; init; }
    public required TextureView Foreground { get; init; }
    public required Layer ForegroundLayer { get; init; }
    public required LayerStack Layers { get; init; }
    public required ChromaMaterial Chroma { get; init; }

    /// <summary>The matting network's side of the foreground; its matte plane becomes the foreground's alpha.</summary>
    public BackgroundRemover? Remover { get; init; }

    (Texture Texture, int Version, int Width, int Height, PlacedPicture Placed)? _background;

    /// <summary>Whether the video layer is shown: one the user hid is in neither the preview nor the file.</summary>
    public bool ForegroundShown => Foreground.IsActiveAndEnabled;

    /// <summary>
    /// Whether the CPU compositor can make this composition: the foreground drawn plainly, through the keyer or through
    /// the background-removal matte, and every picture's pixels on the CPU.
    /// </summary>
    public bool CanCompose =>
        Foreground.Texture is { HasPixels: true, Format: TextureFormat.Rgba32 } and not RenderTarget
        && (Foreground.Material == Chroma.chromaMaterial || Foreground.Material == Chroma.defaultMaterial || Remover is { IsRemoving: true })
        && Background.Texture is null or { HasPixels: true, Format: TextureFormat.Rgba32 };

    /// <summary>
    /// The foreground's own frame, copied into a buffer from the shared pool (the compositor returns it), with what
    /// keying it needs; no key when keying is off.
    /// </summary>
    public ForegroundFrame TakeForeground(int width, int height)
    {
        var texture = Foreground.Texture!;
        var keyer = Chroma.IsKeying ? Chroma.Keyer : null;
        var pixels = keyer is not null ? keyer.SourcePixels(texture) : texture.GetPixels();
        var frame = ForegroundFrame.Copy(pixels, texture.Width, texture.Height, keyer?.Key, keyer?.ScreenCells ?? ScreenCells.None, ForegroundRect(width, height));
        // The matte is the frame's alpha: applied to the copy here, as the view's material applies it on screen.
        if (Remover is { IsRemoving: true } remover) remover.ApplyTo(frame.Rgba.AsSpan(0, pixels.Length), texture.Width, texture.Height);
        return frame;
    }

    /// <summary>The keyer the foreground is drawn through now, when its frame is one the keyer follows; null otherwise.</summary>
    public Keyer? FollowingKeyer =>
        Chroma.IsKeying && Chroma.Keyer is { } keyer && Foreground.Texture is { } texture && Keyer.IsFollowable(texture) ? keyer : null;

    /// <summary>The foreground's rectangle in whole frame pixels, rows from the top, in a frame of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public (int X, int Y, int Width, int Height) ForegroundRect(int width, int height) => PixelRect(ForegroundLayer, width, height);

    /// <summary>The background picture scaled once to cover the frame, centred, as the view's envelope lays it; again only when it changes.</summary>
    public PlacedPicture? TakeBackground(int width, int height)
    {
        if (Background.Texture is not { } texture) return null;
        if (_background is { } cached && cached.Texture == texture && cached.Version == texture.Version && cached.Width == width && cached.Height == height)
            return cached.Placed;
        var (x, y, w, h) = Cover(texture.Width, texture.Height, width, height);
        var picture = PremultipliedPicture.FromStraight(texture.GetPixels(), texture.Width, texture.Height).Scaled(w, h);
        var placed = new PlacedPicture(picture, x, y);
        _background = (texture, texture.Version, width, height, placed);
        return placed;
    }

    /// <summary>Where a picture of this size lies when it covers a frame of <paramref name="width"/> × <paramref name="height"/>, centred, as the view's envelope lays it.</summary>
    public static (int X, int Y, int Width, int Height) Cover(int pictureWidth, int pictureHeight, int width, int height)
    {
        var cover = MathF.Max(width / (float)pictureWidth, height / (float)pictureHeight);
        int w = Math.Max(1, (int)MathF.Round(pictureWidth * cover)), h = Math.Max(1, (int)MathF.Round(pictureHeight * cover));
        return ((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>
    /// The layers below the foreground and those above it, each group drawn by the camera at the frame size once over
    /// black and once over white with everything else hidden: the two readings give every pixel's premultiplied
    /// colour and its coverage exactly, antialiased text edges included. Empty without a GPU.
    /// </summary>
    public (PremultipliedPicture? Below, PremultipliedPicture? Above) RasteriseLayers(IGraphicsBackend? graphics, int width, int height)
    {
        if (graphics is null) return (null, null);
        var order = Layers.Layers.ToList();
        var split = order.IndexOf(ForegroundLayer);
        var below = order.Take(split).Where(layer => layer.SceneObject.ActiveSelf).ToList();
        var above = order.Skip(split + 1).Where(layer => layer.SceneObject.ActiveSelf).ToList();
        var layers = below.Concat(above).ToList();
        return (Rasterise(graphics, below, layers, width, height), Rasterise(graphics, above, layers, width, height));
    }

    PremultipliedPicture? Rasterise(IGraphicsBackend graphics, List<Layer> shown, List<Layer> all, int width, int height)
    {
        if (shown.Count == 0) return null;
        // Only the drawing is switched off, not the objects: the editor rasterises while it runs, and a disabled object
        // would stop what lives on it (the carousel, the background remover) and lose a gesture's state.
        var hidden = all.Except(shown).Select(layer => layer.SceneObject).Append(ForegroundLayer.SceneObject).Append(Background.SceneObject)
            .SelectMany(node => node.GetComponentsInChildren<Graphic>()).Where(graphic => graphic.Enabled).ToList();
        var colour = Camera.BackgroundColor;
        var target = new RenderTarget(width, height) { Name = "layers" };
        var (black, white) = (new byte[width * height * 4], new byte[width * height * 4]);
        try
        {
            foreach (var graphic in hidden) graphic.Enabled = false;
            foreach (var (clear, into) in new[] { (Color.Black, black), (Color.White, white) })
            {
                Camera.BackgroundColor = clear;
                Camera.Render(graphics.Painter, target);
                graphics.Flush();
                graphics.ReadPixelsBottomUp(target, into);
            }
        }
        finally
        {
            foreach (var graphic in hidden) graphic.Enabled = true;
            Camera.BackgroundColor = colour;
            target.Destroy();
        }
        return Unmix(black, white, width, height);
    }

    /// <summary>Over black a pixel is its premultiplied colour; over white it is that plus what it leaves uncovered.</summary>
    static PremultipliedPicture Unmix(byte[] black, byte[] white, int width, int height)
    {
        var picture = new PremultipliedPicture(width, height);
        var pixels = picture.Pixels;
        for (var y = 0; y < height; y++)
        {
            var from = (height - 1 - y) * width * 4;
            for (var x = 0; x < width * 4; x += 4)
            {
                int i = from + x, o = y * width * 4 + x;
                var coverage = 255 - (white[i] - black[i] + white[i + 1] - black[i + 1] + white[i + 2] - black[i + 2] + 1) / 3;
                var alpha = (byte)Math.Clamp(coverage, 0, 255);
                pixels[o] = Math.Min(black[i], alpha);
                pixels[o + 1] = Math.Min(black[i + 1], alpha);
                pixels[o + 2] = Math.Min(black[i + 2], alpha);
                pixels[o + 3] = alpha;
            }
        }
        return picture;
    }

    /// <summary>A layer's rectangle in whole frame pixels, rows from the top, for a canvas laid out at the frame size.</summary>
    (int X, int Y, int Width, int Height) PixelRect(Layer layer, int width, int height)
    {
        var scale = Canvas.ComputeScaleFactor(new Vector2(width, height), Canvas.ReferenceSize, Canvas.MatchWidthOrHeight);
        var rect = layer.RectIn(new Vector2(width, height) / scale);
        int left = (int)MathF.Round(rect.Min.X * scale), right = (int)MathF.Round(rect.Max.X * scale);
        int top = (int)MathF.Round(height - rect.Max.Y * scale), bottom = (int)MathF.Round(height - rect.Min.Y * scale);
        return (left, top, Math.Max(1, right - left), Math.Max(1, bottom - top));
    }
}

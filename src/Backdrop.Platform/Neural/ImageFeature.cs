using Backdrop.Platform.Desktop.Camera;

namespace Backdrop.Platform.Neural;

/// <summary>A picture for a model: 8-bit RGBA pixels, rows top to bottom, with its width and height.</summary>
public sealed class ImageFeature : Feature
{
    public ImageFeature(int width, int height) : this(width, height, new byte[checked(width * height * 4)]) { }

    ImageFeature(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"A {width}×{height} picture has {width * height * 4} bytes of RGBA, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Type = FeatureType.Image(width, height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; writable, so one feature can carry frame after frame of the same size.</summary>
    public byte[] Pixels { get; }

    public override FeatureType Type { get; }

    /// <summary>A feature over <paramref name="rgba"/> itself, not a copy: it sees later changes to the array.</summary>
    public static ImageFeature Over(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        return new ImageFeature(width, height, rgba);
    }

    /// <summary>A copy of the camera's current frame; on the main thread, where the camera's texture changes.</summary>
    public static ImageFeature FromCamera(CameraTexture camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var feature = new ImageFeature(camera.Width, camera.Height);
        feature.CopyFrom(camera);
        return feature;
    }

    /// <summary>Copies the camera's current frame into this feature, which must have the camera's size.</summary>
    public void CopyFrom(CameraTexture camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.Width != Width || camera.Height != Height)
            throw new ArgumentException($"The camera is {camera.Width}×{camera.Height}; this feature holds {Width}×{Height}.", nameof(camera));
        var pixels = camera.Texture.GetPixels();
        if (pixels.Length == Pixels.Length) pixels.CopyTo(Pixels);
    }

    public override bool TryGetImageSize(out int width, out int height)
    {
        (width, height) = (Width, Height);
        return true;
    }

    public override string ToString() => $"image {Width}×{Height}";
}

namespace Backdrop.Platform.Desktop.Gallery;

/// <summary>The kinds of file a pick offers, as flags: image 1, video 2, both 3; a model (an ONNX network file) 4.</summary>
[Flags]
public enum GalleryMediaTypes
{
    None = 0,
    Image = 1,
    Video = 2,
    Model = 4,
}

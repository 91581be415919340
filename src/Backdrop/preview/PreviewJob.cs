using Backdrop.Export;
using Backdrop.Platform.Compositing;

namespace Backdrop.Preview;

/// <summary>
/// One preview frame to compose, gathered on the main thread: its size, the background already covering it, the
/// layers below and above the foreground as rasterised, and the foreground's own frame (a pooled copy) with its key;
/// no foreground while its layer is hidden or its clip is loading.
/// </summary>
public sealed record PreviewJob(int Width, int Height, PlacedPicture? Background, PremultipliedPicture? Below, ForegroundFrame? Foreground, PremultipliedPicture? Above);

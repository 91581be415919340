using Backdrop.Export;
using Backdrop.Platform.Compositing;

namespace Backdrop.Preview;

/// <summary>
/// One preview frame to compose, gathered on the main thread: its size, whether it has a background and the
/// background's pixels when they changed since the last job (else the last job's stays), the layers below and above
/// the foreground as rasterised, and the foreground's own frame (a pooled copy) with its key;
/// no foreground while its layer is hidden or its clip is loading.
/// </summary>
public sealed record PreviewJob(int Width, int Height, bool HasBackground, BackgroundPixels? NewBackground, PremultipliedPicture? Below, ForegroundFrame? Foreground, PremultipliedPicture? Above);

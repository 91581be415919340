using Backdrop.Matting;

namespace Backdrop.App;

/// <summary>The matting network's side of the foreground: the remover and the switch between key, removal and neither.</summary>
public sealed record EditorMatting(BackgroundRemover Remover, BackdropSwitch Backdrop);

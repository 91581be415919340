using Backdrop.Keying;
using Backdrop.Platform.Runtime;

namespace Backdrop.Matting;

/// <summary>
/// The foreground's backdrop control: chroma key, remove background or off. The view's material is the only
/// state, as for the key switch, so whatever changed it (a shortcut, undo, the command line) the control reads true.
/// </summary>
public sealed class BackdropSwitch : Component
{
    public required ChromaMaterial chroma { get; init; }
    public required BackgroundRemover remover { get; init; }

    public BackdropMode Mode => chroma.IsKeying ? BackdropMode.ChromaKey : remover.IsRemoving ? BackdropMode.RemoveBackground : BackdropMode.Off;

    public void Choose(BackdropMode mode)
    {
        switch (mode)
        {
            case BackdropMode.ChromaKey: chroma.EnableChromaKey(); break;
            case BackdropMode.RemoveBackground: remover.EnableRemoval(); break;
            default: chroma.DisableChromaKey(); break;
        }
    }
}

using Backdrop.Keying;
using Backdrop.Platform.Runtime;

namespace Backdrop.Matting;

/// <summary>
/// The foreground's backdrop control: chroma key, remove background or off. The view's material is the only
/// state, as for the key switch, so whatever changed it (a shortcut, undo, the command line) the control reads true.
/// </summary>
public sealed class BackdropSwitch : Component
{
    public required ChromaMaterial Chroma { get; init; }
    public required BackgroundRemover Remover { get; init; }

    public BackdropMode Mode => Chroma.IsKeying ? BackdropMode.ChromaKey : Remover.IsRemoving ? BackdropMode.RemoveBackground : BackdropMode.Off;

    public void Choose(BackdropMode mode)
    {
        switch (mode)
        {
            case BackdropMode.ChromaKey: Chroma.EnableChromaKey(); break;
            case BackdropMode.RemoveBackground: Remover.EnableRemoval(); break;
            default: Chroma.DisableChromaKey(); break;
        }
    }
}

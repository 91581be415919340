using Backdrop.Platform.Input;

namespace Backdrop.Platform.UI;

/// <summary>Takes the keyboard focus when pressed, or when selected by code, and gets the keyboard each frame while it has it.</summary>
public interface IFocusHandler
{
    void OnFocus() { }
    void OnBlur() { }
    void OnKeyboard(InputState input);
}

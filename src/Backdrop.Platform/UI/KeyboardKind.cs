namespace Backdrop.Platform.UI;

/// <summary>Which on-screen keyboard a text field asks for on a touch device; desktops type on the real keyboard, so it changes nothing there.</summary>
public enum KeyboardKind { Default, Search }

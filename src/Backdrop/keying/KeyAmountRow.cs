using Backdrop.Platform.UI;

namespace Backdrop.Keying;

/// <summary>One of the key's amounts in the panel: its slider and the field beside it that shows the value and takes a typed one.</summary>
public sealed record KeyAmountRow(KeyOption Option, Slider Slider, TextInputField Field);

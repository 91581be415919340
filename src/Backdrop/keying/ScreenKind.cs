namespace Backdrop.Keying;

/// <summary>The two kinds of screen the keyer knows: a backdrop of any other colour is not keyed.</summary>
public enum ScreenKind { Green, Blue }

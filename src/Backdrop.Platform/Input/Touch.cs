using System.Numerics;

namespace Backdrop.Platform.Input;

/// <summary>One finger on the screen: its position in screen pixels (origin bottom-left) and its phase.</summary>
public readonly record struct Touch(Vector2 Position, TouchPhase Phase);

using Backdrop.Platform.Rendering;

namespace Backdrop.Document;

/// <summary>A text layer's words and how they look.</summary>
public sealed record TextStyle(string Words, float Size, Color Color, bool Pill);

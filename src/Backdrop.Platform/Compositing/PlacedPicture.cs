namespace Backdrop.Platform.Compositing;

/// <summary>A picture at a place in the frame: its top-left corner in whole frame pixels, rows top first; parts outside the frame are cut off.</summary>
public readonly record struct PlacedPicture(PremultipliedPicture Picture, int X, int Y);

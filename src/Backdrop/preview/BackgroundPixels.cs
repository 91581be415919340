namespace Backdrop.Preview;

/// <summary>A background picture's straight RGBA as it stood when gathered, at the start of a pooled buffer that may be longer.</summary>
public sealed record BackgroundPixels(byte[] Rgba, int Width, int Height);

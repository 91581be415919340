/*
 * Selects a texture's bytes per pixel: Rgba32 takes 4, otherwise 3.
 */
namespace Backdrop.Platform.Rendering;

public enum TextureFormat { Rgba32, Rgb24 }

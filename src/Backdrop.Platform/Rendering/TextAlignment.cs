/*
 * Two independent alignment choices, whose default values are Left and Top.
 */
namespace Backdrop.Platform.Rendering;

public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

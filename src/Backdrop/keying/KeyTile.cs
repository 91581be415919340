namespace Backdrop.Keying;

/// <summary>
/// What the vector path knows of a tile of eight blocks (sixteen pixels of a row pair) before keying it, or after,
/// so that it leaves out work whose result is already known. The scalar reference keys every tile in full.
/// </summary>
enum KeyTile : byte
{
    /// <summary>Nothing is known: keyed in full.</summary>
    Keyed,

    /// <summary>Everything its ring reads lies within the ring's inner window: every pixel's kept distance is the saturation.</summary>
    Flat,

    /// <summary>Flat, and everything lies nearer the screen than the alpha ramp's start: every alpha is 0.</summary>
    Deep,

    /// <summary>Every alpha came out 0, after the shrink: its colour is multiplied by nothing, and its output is nothing.</summary>
    Clear,
}

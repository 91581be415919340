namespace Backdrop.Layers;

/// <summary>What a layer shows: the foreground video, a picture (a sticker), or the user's words.</summary>
public enum LayerKind { Video, Picture, Text }

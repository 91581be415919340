namespace Backdrop.Platform.Rendering;

/// <summary>Pictograms the painter draws from vector shapes of our own, so none has to be downloaded.</summary>
public enum Icon
{
    Play, Pause, Previous, Next, Close, Share, Info, Settings, Image, Video, Folder, Camera, Search, Check,
    Export, Screenshot, Plus, Minus, ArrowUp, ArrowDown, Sticker, Text, Key, Refresh, Eye, EyeOff, Loop, Undo, Redo,
}

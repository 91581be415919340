namespace Backdrop.Platform.Desktop;

/// <summary>What sort of thing a name on disk is; only a regular file may be replaced by a written one.</summary>
public enum FileKind
{
    Regular,
    Folder,
    Pipe,
    Device,
    Socket,
    Other,
}

using System.Runtime.InteropServices;

namespace Backdrop.Platform.Desktop;

/// <summary>
/// What a path names on disk, as the system knows it: its device and inode and its kind. Two names are the same
/// file when these agree, whatever links, "..", or a second hard link make the names look like. .NET gives neither,
/// so they come from stat(2); where it is not there (Windows) the full path stands in for the identity.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode, FileKind Kind)
{
    const int ModeTypeMask = 0xF000;

    /// <summary>The file a path names, following links; null when nothing is there.</summary>
    public static FileIdentity? Of(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows()) return OfWindows(path);
        var buffer = new byte[256];
        if (stat(path, buffer) != 0) return null;
        var (device, inode, mode) = Read(buffer);
        return new FileIdentity(device, inode, KindOf(mode & ModeTypeMask));
    }

    /// <summary>Where struct stat keeps its fields: glibc's x86-64 and generic (arm64) layouts, and Darwin's.</summary>
    static (ulong Device, ulong Inode, int Mode) Read(byte[] stat)
    {
        if (OperatingSystem.IsMacOS())
            return ((ulong)BitConverter.ToUInt32(stat, 0), BitConverter.ToUInt64(stat, 8), BitConverter.ToUInt16(stat, 4));
        var modeAt = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        return (BitConverter.ToUInt64(stat, 0), BitConverter.ToUInt64(stat, 8), (int)BitConverter.ToUInt32(stat, modeAt));
    }

    static FileKind KindOf(int type) => type switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Pipe,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    static FileIdentity? OfWindows(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return new FileIdentity(0, (ulong)full.ToUpperInvariant().GetHashCode(), FileKind.Folder);
        return File.Exists(full) ? new FileIdentity(0, (ulong)full.ToUpperInvariant().GetHashCode(), FileKind.Regular) : null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);
}

using System.Runtime.InteropServices;

namespace Skelvorn.Engine;

public enum FileKind { Regular, Directory, Pipe, Device, Socket, Link, Missing, Unknown }

/// <summary>
/// What a path names. .NET's file APIs do not tell a regular file from a pipe or a device, and opening a
/// pipe blocks until someone is at its other end, so on Linux this asks the kernel (statx, whose layout is
/// the same on every architecture). Elsewhere the answer is <see cref="FileKind.Unknown"/> and callers
/// rely on their size cap alone.
/// </summary>
public static partial class FileKinds
{
    internal const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    /// <summary>The kind of what <paramref name="path"/> names; with <paramref name="followLinks"/> false a link is <see cref="FileKind.Link"/>.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux()) return FileKind.Unknown;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0)
                return Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Unknown;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return FileKind.Unknown; // a C library older than statx
        }
        return KindOfMode(BitConverter.ToUInt16(buffer, ModeOffset));
    }

    /// <summary>The kind and size of an open file descriptor; false when the kernel cannot say.</summary>
    internal static bool OfDescriptor(int fd, out FileKind kind, out long size)
    {
        kind = FileKind.Unknown;
        size = 0;
        var buffer = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) != 0) return false;
        kind = KindOfMode(BitConverter.ToUInt16(buffer, ModeOffset));
        size = (long)BitConverter.ToUInt64(buffer, SizeOffset);
        return true;
    }

    private static FileKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Pipe,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        0xA000 => FileKind.Link,
        _ => FileKind.Unknown,
    };

    /// <summary>"a pipe", "a directory": for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Pipe => "a pipe",
        FileKind.Directory => "a directory",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Link => "a link",
        FileKind.Missing => "missing",
        _ => "not a regular file",
    };

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);
}

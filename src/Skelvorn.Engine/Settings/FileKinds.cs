using System.Runtime.InteropServices;

namespace Skelvorn.Engine;

internal enum FileKind { Regular, Directory, Pipe, Device, Socket, Missing, Unknown }

/// <summary>
/// What a path names once links are followed. .NET's file APIs do not tell a regular file from a pipe or a
/// device, and opening a pipe blocks until someone writes to it, so on Linux this asks the kernel
/// (statx, whose layout is the same on every architecture). Elsewhere the answer is
/// <see cref="FileKind.Unknown"/> and callers rely on their size cap alone.
/// </summary>
internal static partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int ENOENT = 2;

    public static FileKind Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return FileKind.Unknown;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
                return Marshal.GetLastPInvokeError() == ENOENT ? FileKind.Missing : FileKind.Unknown;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return FileKind.Unknown; // a C library older than statx
        }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);
}

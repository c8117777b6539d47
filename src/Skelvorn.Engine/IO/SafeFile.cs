using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skelvorn.Engine;

/// <summary>
/// The one way the game opens its own files (settings, ghosts, push messages, the log, the lock). Only a
/// regular file is opened, links followed: a pipe, a device, a socket or a directory under the name is
/// refused with a reason, and the open itself never waits (on Linux it is made non-blocking and the
/// opened file's type is checked, so a pipe swapped in between the check and the open is still refused).
/// Reads stop one byte past their cap, so a file that never ends costs nothing. Nothing here throws for
/// file trouble: a null result comes with the reason, or with none when the file does not exist.
/// </summary>
public static partial class SafeFile
{
    private const int ORdOnly = 0, OWrOnly = 1, ORdWr = 2, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int FSetFl = 4;
    private const int ENOENT = 2, ENXIO = 6, EWOULDBLOCK = 11, ENOTDIR = 20;
    private const int LockExclusive = 2, LockNonBlocking = 4;

    /// <summary>Opens a file; null and why not (null <paramref name="problem"/>: it does not exist and <paramref name="create"/> is off).</summary>
    /// <param name="append">Writes go to the end (with <paramref name="access"/> Write).</param>
    /// <param name="create">A missing file is created (never a missing folder).</param>
    public static FileStream? Open(string path, FileAccess access, out string? problem, bool create = false, bool append = false)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return OpenPortable(path, access, create, append, out problem);

        int flags = (access switch { FileAccess.Read => ORdOnly, FileAccess.Write => OWrOnly, _ => ORdWr })
                    | ONonBlock | OCloExec | (create ? OCreat : 0) | (append ? OAppend : 0);
        int fd;
        try { fd = OpenNative(path, flags, 0x1B6); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return OpenPortable(path, access, create, append, out problem);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR && !create) return null;
            // a pipe opened for writing with no reader answers ENXIO rather than waiting
            problem = errno == ENXIO ? "it is a pipe or a device, not a regular file" : Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!FileKinds.OfDescriptor(fd, out var kind, out _) || kind != FileKind.Regular)
        {
            handle.Dispose();
            problem = $"it is {FileKinds.Describe(kind)}, not a regular file";
            return null;
        }
        // a regular file never blocks; the flag is dropped so nothing downstream sees it
        _ = SetFlags(fd, FSetFl, flags & OAppend);
        try
        {
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            handle.Dispose();
            problem = e.Message;
            return null;
        }
    }

    private static FileStream? OpenPortable(string path, FileAccess access, bool create, bool append, out string? problem)
    {
        problem = null;
        try
        {
            if (!create && !File.Exists(path))
            {
                if (Directory.Exists(path)) problem = "it is a directory, not a regular file";
                return null;
            }
            var mode = append ? FileMode.Append : create ? FileMode.OpenOrCreate : FileMode.Open;
            return new FileStream(path, mode, access, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The whole file when it is a regular file of at most <paramref name="maxBytes"/>; null with the reason
    /// otherwise (null reason: there is no such file).
    /// </summary>
    public static byte[]? ReadAll(string path, int maxBytes, out string? problem)
    {
        using var stream = Open(path, FileAccess.Read, out problem);
        if (stream is null) return null;
        try
        {
            var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
            int length = 0;
            while (length <= maxBytes)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                int n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0) break;
                length += n;
            }
            if (length > maxBytes)
            {
                problem = $"it is larger than {maxBytes} bytes";
                return null;
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Where a write to <paramref name="path"/> must land so that a link stays a link: the final target
    /// when the name is a link (followed through every hop), else the path itself. Null with the reason
    /// when the links go round in a loop or cannot be followed.
    /// </summary>
    public static string? WriteTarget(string path, out string? problem)
    {
        problem = null;
        string full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget is null) return full;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null) return full;
            return Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it is a link that cannot be followed ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Takes an exclusive lock on the open file without waiting (released when it is closed or the process
    /// ends); false when another holder has it. Where the kernel cannot be asked, it is always true.
    /// </summary>
    public static bool TryLockExclusive(FileStream stream)
    {
        if (!OperatingSystem.IsLinux()) return true;
        int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
        if (Flock(fd, LockExclusive | LockNonBlocking) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWOULDBLOCK) return false;
        throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenNative(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int SetFlags(int fd, int command, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}

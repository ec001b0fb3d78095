using System.Runtime.InteropServices;

namespace Quibbet;

/// <summary>The few C library calls the executable needs that .NET does not offer: a file's type, and descriptors 0-2.</summary>
internal static partial class Posix
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;       // stx_mode in struct statx, the same on every Linux architecture
    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int GetFdFlags = 1;        // F_GETFD
    private const int CloseOnExec = 1;       // FD_CLOEXEC
    private const int ReadWrite = 2;         // O_RDWR

    /// <summary>Whether <paramref name="path"/> (links followed) is a plain file; null when the system cannot say.</summary>
    public static unsafe bool? IsRegularFile(string path)
    {
        byte* buf = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        int mode = *(ushort*)(buf + ModeOffset);
        return (mode & FileTypeMask) == RegularFile;
    }

    public enum Descriptor { Closed, Inherited, OpenedHere }

    /// <summary>
    /// Whether descriptor <paramref name="fd"/> is open, and if so whether it came through exec: one that
    /// closes on exec cannot have, so it was opened in this process (by the runtime, before Main).
    /// </summary>
    public static Descriptor StateOf(int fd)
    {
        int flags = fcntl(fd, GetFdFlags);
        return flags == -1 ? Descriptor.Closed : (flags & CloseOnExec) != 0 ? Descriptor.OpenedHere : Descriptor.Inherited;
    }

    /// <summary>Opens /dev/null on descriptor <paramref name="fd"/>; false when it cannot.</summary>
    public static bool OpenDevNullOn(int fd)
    {
        int n = open("/dev/null", ReadWrite);
        if (n < 0) return false;
        if (n == fd) return true;
        bool ok = dup2(n, fd) == fd;
        close(n);
        return ok;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}

using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quibbet.Engine;

/// <summary>
/// Opens the files the game keeps in its data folder, which anyone with the user's rights may have
/// replaced: only a regular file is read or written, never through a symbolic link, and a FIFO or a
/// device never blocks the open nor feeds an endless read. A read counts what it gets against its
/// bound (a FIFO or a device says its length is 0). A refusal is an <see cref="IOException"/> whose
/// message is one short line naming the file ("… is a symbolic link", "… is a FIFO, not a regular
/// file", "… is larger than 1 MB").
/// </summary>
/// <remarks>
/// On Linux the file's type is looked at without following a link, then the file is opened
/// non-blocking and without following a link, and the opened file must be that same regular file
/// (so one swapped in between is refused too). Elsewhere the runtime's own checks stand in.
/// </remarks>
public static partial class SafeFile
{
    /// <summary>The whole file, or null when there is none; refuses anything over <paramref name="maxBytes"/>.</summary>
    public static byte[]? ReadAll(string path, long maxBytes)
    {
        using var fs = OpenRead(path);
        if (fs == null) return null;
        // A regular file's length is true as of the open, so a larger one is refused unread; it is
        // still only a hint for the buffer, and what counts is what the reads return (it may grow).
        long hint = fs.Length;
        if (hint > maxBytes) throw TooLarge(path, maxBytes);
        var buffer = new byte[(int)Math.Clamp(hint + 1, 1, Math.Min(maxBytes + 1, Array.MaxLength))];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), Math.Min(maxBytes + 1, Array.MaxLength)));
            }
            int n = fs.Read(buffer, (int)total, buffer.Length - (int)total);
            if (n == 0) break;
            total += n;
            if (total > maxBytes) throw TooLarge(path, maxBytes);
        }
        if (total != buffer.Length) Array.Resize(ref buffer, (int)total);
        return buffer;
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark skipped), or null when there is none.</summary>
    public static string? ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAll(path, maxBytes);
        if (bytes == null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// The file opened for reading, or null when there is none. It is a regular file, so its length is
    /// true as of the open; a reader that reads all of it still bounds what it takes.
    /// </summary>
    public static FileStream? OpenRead(string path) => Open(path, FileMode.Open, FileAccess.Read, missingIsNull: true);

    /// <summary>
    /// The file opened for writing (and reading): <see cref="FileMode.Append"/> starts at its end,
    /// <see cref="FileMode.Create"/> and <see cref="FileMode.Truncate"/> empty it once it is known to
    /// be a regular file of its own, <see cref="FileMode.CreateNew"/> and <see cref="FileMode.OpenOrCreate"/>
    /// make it afresh when missing. A link at the path is refused, never followed, so nothing outside the folder is written.
    /// </summary>
    public static FileStream OpenForWrite(string path, FileMode mode) =>
        Open(path, mode, mode == FileMode.Append ? FileAccess.Write : FileAccess.ReadWrite, missingIsNull: false)!;

    /// <summary>Appends <paramref name="bytes"/> to the file, making it when missing.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = OpenForWrite(path, FileMode.Append);
        fs.Write(bytes);
    }

    /// <summary>
    /// Why <paramref name="path"/> may not be read or written as a file of the folder ("… is a symbolic
    /// link", "… is a FIFO, not a regular file"), or null when it is a regular file or there is none.
    /// Looks without opening and without following a link.
    /// </summary>
    public static string? Refusal(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            if (TryLstat(path, out var st, out int errno)) return RefusalOf(path, st.Mode);
            if (errno == ENOENT) return null;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return $"{path} is a symbolic link";
        if (Directory.Exists(path)) return $"{path} is a directory, not a regular file";
        return null;
    }

    /// <summary>A bound in the words of a refusal ("256 KB", "96.6 MB", "500 bytes").</summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1 << 20 => (bytes / (double)(1 << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
        >= 1 << 10 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };

    private static IOException TooLarge(string path, long maxBytes) => new($"{path} is larger than {Size(maxBytes)}");

    private static FileStream? Open(string path, FileMode mode, FileAccess access, bool missingIsNull)
    {
        if (!OperatingSystem.IsLinux()) return OpenManaged(path, mode, access, missingIsNull);
        for (int attempt = 0; ; attempt++)
        {
            if (!TryLstat(path, out var before, out int errno))
            {
                if (errno != ENOENT) throw Failure(path, errno);
                if (missingIsNull) return null;
                if (mode is FileMode.Open or FileMode.Truncate) throw new FileNotFoundException($"{path} does not exist", path);
                // Made afresh: O_EXCL refuses whatever appeared meanwhile, a link included.
                int made = open(path, WriteFlags(access) | O_CREAT | O_EXCL | Common, 0b110_110_110);
                if (made >= 0) return Wrap(made, path, access, mode);
                errno = Marshal.GetLastPInvokeError();
                if (errno == EEXIST && attempt == 0 && mode != FileMode.CreateNew) continue;
                throw Failure(path, errno);
            }
            if (RefusalOf(path, before.Mode) is { } refusal) throw new IOException(refusal);
            if (mode == FileMode.CreateNew) throw new IOException($"{path} already exists");
            // Never O_TRUNC here: emptying waits until the opened file is known to be this regular file.
            int fd = open(path, (access == FileAccess.Read ? O_RDONLY : WriteFlags(access)) | Common, 0);
            if (fd < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                if (errno == ENOENT && attempt == 0) continue; // removed meanwhile
                throw errno is ELOOP ? new IOException($"{path} is a symbolic link") : errno is ENXIO ? new IOException($"{path} is not a regular file") : Failure(path, errno);
            }
            if (!TryFstat(fd, out var opened) || (opened.Mode & S_IFMT) != S_IFREG || opened.Dev != before.Dev || opened.Ino != before.Ino)
            {
                close(fd);
                throw new IOException($"{path} changed while it was opened, so it was left alone");
            }
            return Wrap(fd, path, access, mode);
        }
    }

    private static int WriteFlags(FileAccess access) => access == FileAccess.Write ? O_WRONLY : O_RDWR;

    private static FileStream Wrap(int fd, string path, FileAccess access, FileMode mode)
    {
        // A regular file never blocks: the flag only kept the open itself from waiting on a FIFO.
        int flags = fcntl(fd, F_GETFL, 0);
        if (flags != -1) fcntl(fd, F_SETFL, flags & ~O_NONBLOCK);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var fs = new FileStream(handle, access, bufferSize: access == FileAccess.Read ? 1 << 16 : 4096);
            if (mode is FileMode.Create or FileMode.Truncate) fs.SetLength(0);
            if (mode == FileMode.Append) fs.Seek(0, SeekOrigin.End);
            return fs;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static FileStream? OpenManaged(string path, FileMode mode, FileAccess access, bool missingIsNull)
    {
        if (Refusal(path) is { } refusal) throw new IOException(refusal);
        if (missingIsNull && !File.Exists(path)) return null;
        return new FileStream(path, mode, access, FileShare.Read, access == FileAccess.Read ? 1 << 16 : 4096);
    }

    private static string? RefusalOf(string path, int mode) => (mode & S_IFMT) switch
    {
        S_IFREG => null,
        S_IFLNK => $"{path} is a symbolic link",
        S_IFDIR => $"{path} is a directory, not a regular file",
        S_IFIFO => $"{path} is a FIFO, not a regular file",
        S_IFCHR => $"{path} is a character device, not a regular file",
        S_IFBLK => $"{path} is a block device, not a regular file",
        S_IFSOCK => $"{path} is a socket, not a regular file",
        _ => $"{path} is not a regular file",
    };

    // As the runtime reports them: a refused permission is an UnauthorizedAccessException.
    private static Exception Failure(string path, int errno) => errno is EACCES or EPERM
        ? new UnauthorizedAccessException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}")
        : new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    private readonly record struct Status(int Mode, ulong Ino, ulong Dev);

    private static unsafe bool TryLstat(string path, out Status status, out int errno)
    {
        byte* buf = stackalloc byte[StatxSize];
        if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_BASIC_STATS, buf) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            status = default;
            return false;
        }
        errno = 0;
        status = Read(buf);
        return true;
    }

    private static unsafe bool TryFstat(int fd, out Status status)
    {
        byte* buf = stackalloc byte[StatxSize];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_BASIC_STATS, buf) != 0) { status = default; return false; }
        status = Read(buf);
        return true;
    }

    // struct statx has the same layout on every Linux architecture.
    private static unsafe Status Read(byte* buf) =>
        new(*(ushort*)(buf + 28), *(ulong*)(buf + 32), ((ulong)*(uint*)(buf + 136) << 32) | *(uint*)(buf + 140));

    private const int StatxSize = 256;
    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_BASIC_STATS = 0x7FF;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFLNK = 0xA000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    private const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int F_GETFL = 3, F_SETFL = 4;
    private const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, EEXIST = 17, ELOOP = 40;

    // O_NOFOLLOW differs between architectures; where its value is unknown the type checks before and
    // after the open still refuse a link.
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0,
    };

    private static readonly int Common = O_NONBLOCK | O_CLOEXEC | NoFollow;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd, int arg);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}

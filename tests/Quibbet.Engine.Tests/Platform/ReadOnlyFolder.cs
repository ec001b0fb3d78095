using System.Diagnostics;

namespace Quibbet.Engine.Tests.Platform;

/// <summary>
/// A folder the kernel refuses to write: a small tmpfs mounted there, filled while it is writable, then
/// remounted read-only, and unmounted on <see cref="Dispose"/>. Root writes through a folder of mode
/// 0555, so that is the stand-in only where mount is refused and the tests do not run as root (the
/// kernel then refuses the user at every write, as it refuses a read-only mount). As root without
/// mount there is no honest stand-in: <see cref="Unavailable"/> says why, and the tests skip.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private static readonly Lazy<(bool Mount, string? Unavailable)> Ways = new(Probe);
    private readonly bool _mounted;
    private bool _readOnly;

    /// <summary>Why no read-only folder can be made here, or null when one can.</summary>
    public static string? Unavailable => Ways.Value.Unavailable;

    /// <summary>Makes <paramref name="path"/> a folder that takes writes until <see cref="MakeReadOnly"/>.</summary>
    public ReadOnlyFolder(string path)
    {
        if (Unavailable != null) throw new InvalidOperationException(Unavailable);
        Path = path;
        Directory.CreateDirectory(path);
        _mounted = Ways.Value.Mount;
        if (_mounted) Must("mount", "-t", "tmpfs", "-o", "size=8m,mode=0755", "tmpfs", path);
    }

    public string Path { get; }

    /// <summary>True on a real read-only mount (the kernel says "Read-only file system"); false on the stand-in.</summary>
    public bool IsMount => _mounted;

    /// <summary>From now on nothing in the folder can be made, changed or removed.</summary>
    public void MakeReadOnly()
    {
        _readOnly = true;
        if (_mounted) { Must("mount", "-o", "remount,ro", Path); return; }
        foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)) SetMode(f, UnixFileMode.UserRead);
        foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
            SetMode(d, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    /// <summary>Every file under the folder with its bytes, to show that nothing was touched.</summary>
    public SortedDictionary<string, string> Contents()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
        {
            // A held lock file refuses the runtime's reading lock; it is empty, its name is what counts.
            all[System.IO.Path.GetRelativePath(Path, f)] = System.IO.Path.GetFileName(f) == DataFolderLock.FileName
                ? $"{new FileInfo(f).Length} bytes" : Convert.ToHexString(File.ReadAllBytes(f));
        }
        return all;
    }

    public void Dispose()
    {
        if (_mounted)
        {
            if (Run("umount", Path).Code != 0) Run("umount", "-l", Path); // lazily, if a process still holds a file there
            return;
        }
        if (!_readOnly) return;
        foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
            SetMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static (bool, string?) Probe()
    {
        var dir = Directory.CreateTempSubdirectory("qb-mount-probe-").FullName;
        try
        {
            var (code, err) = Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir);
            if (code == 0)
            {
                Run("umount", dir);
                return (true, null);
            }
            if (!Environment.IsPrivilegedProcess) return (false, null);
            return (false, $"mount -t tmpfs is refused here ({err.Trim()}), and root writes through a folder of mode 0555: no folder can be made that refuses writes");
        }
        finally { Directory.Delete(dir); }
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are Unix's");
        File.SetUnixFileMode(path, mode);
    }

    private static void Must(params string[] args)
    {
        var (code, err) = Run(args);
        if (code != 0) throw new InvalidOperationException($"{string.Join(' ', args)}: {err.Trim()}");
    }

    private static (int Code, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e) { return (127, e.Message); } // no mount program
    }
}

/// <summary>A test that needs <see cref="ReadOnlyFolder"/>: skipped, with the reason, where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute() { Skip = ReadOnlyFolder.Unavailable; }
}

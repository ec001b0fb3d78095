namespace Quibbet.Engine.Platform;

/// <summary>Where the app keeps the user's data on the desktop.</summary>
public static class DataFolders
{
    public const string AppFolderName = "quibbet";
    public const string PrefsFileName = "prefs.json";
    public const string InstallIdFileName = "install_id";
    public const string DeviceFolderName = "device";

    /// <summary>The full path of the data folder <paramref name="folder"/> names (null: the user's default).</summary>
    public static string Resolve(string? folder) =>
        Path.GetFullPath(folder ?? DefaultFolder(Environment.GetEnvironmentVariable));

    /// <summary>
    /// True when <paramref name="path"/> is <paramref name="folder"/> or lies anywhere inside it, as
    /// written or with the links along both followed (so a link that leads in counts, and a link in the
    /// folder that leads out counts too), without regard to case where the folder's file system takes
    /// none. Every file there is the game's (preferences, run history, replays, their copies, the
    /// lock, the install id, the device's data): writing one as something else would destroy it.
    /// </summary>
    public static bool IsInFolder(string folder, string path) => IsInFolder(folder, path, IgnoresCase(folder));

    internal static bool IsInFolder(string folder, string path, bool ignoreCase)
    {
        var how = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var dir = Path.GetFullPath(folder);
        var file = Path.GetFullPath(path);
        return IsWithin(dir, file, how) || IsWithin(RealPath(dir), RealPath(file), how);
    }

    private static bool IsWithin(string dir, string path, StringComparison how)
    {
        dir = Path.TrimEndingDirectorySeparator(dir);
        path = Path.TrimEndingDirectorySeparator(path);
        if (path.Equals(dir, how)) return true;
        var prefix = Path.EndsInDirectorySeparator(dir) ? dir : dir + Path.DirectorySeparatorChar; // the root keeps its separator
        return path.StartsWith(prefix, how);
    }

    /// <summary>
    /// Whether the file system that holds <paramref name="folder"/> (or, while it is not made yet, its
    /// nearest folder that is) finds a name in other case: a probe file is made there and looked up in
    /// capitals. A folder that takes no file is asked about a name it already holds.
    /// </summary>
    internal static bool IgnoresCase(string folder)
    {
        string? dir = RealPath(Path.GetFullPath(folder));
        while (dir != null && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
        if (dir == null) return false;
        var probe = Path.Combine(dir, ".quibbet-case-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                return File.Exists(Path.Combine(dir, Path.GetFileName(probe).ToUpperInvariant()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing can be made there, so only what it holds can be overwritten: ask about those names.
            try
            {
                foreach (var entry in Directory.EnumerateFileSystemEntries(dir).Take(16))
                {
                    var name = Path.GetFileName(entry);
                    var other = name.ToUpperInvariant() == name ? name.ToLowerInvariant() : name.ToUpperInvariant();
                    if (other != name) return Path.Exists(Path.Combine(dir, other));
                }
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The path with every link along it followed (as far as the parts exist).</summary>
    private static string RealPath(string path)
    {
        try
        {
            var parent = Path.GetDirectoryName(path);
            var resolvedParent = parent == null ? null : RealPath(parent);
            var here = resolvedParent == null ? path : Path.Combine(resolvedParent, Path.GetFileName(path));
            var info = new FileInfo(here);
            if (info.LinkTarget == null) return here;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target == null ? here : RealPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return path; }
    }

    /// <summary>$XDG_DATA_HOME (when absolute) or ~/.local/share, then "quibbet".</summary>
    public static string DefaultFolder(Func<string, string?> env)
    {
        var xdg = env("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) root = xdg; // a relative value is invalid and ignored
        else
        {
            var home = env("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, AppFolderName);
    }

    /// <summary>The install id kept in the data folder's "install_id" file, made on first use; a fixed id without a folder.</summary>
    internal static string ReadOrCreateInstallId(string? folder, Log log)
    {
        if (folder == null) return "00000000-0000-4000-8000-000000000000";
        var file = Path.Combine(folder, InstallIdFileName);
        try
        {
            // Only a small regular file is read; anything else there (a FIFO, a link) is replaced, never followed.
            string? why = null, text = null;
            try { text = SafeFile.ReadAllText(file, 1024); }
            catch (IOException e) { why = e.Message; }
            if (text != null && Guid.TryParse(text.Trim(), out var g)) return g.ToString("D");
            if (why != null || text != null) log.Write($"warning: {(why ?? $"{file} does not hold an id")}; making a new one");
            var id = Guid.NewGuid().ToString("D");
            AtomicFile.Write(file, s => s.Write(System.Text.Encoding.ASCII.GetBytes(id + "\n")), keepBackup: false);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"error: install id: {e.Message}");
            return Guid.NewGuid().ToString("D");
        }
    }
}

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
    /// True when <paramref name="path"/> is, or through links leads to, one of the files the game keeps
    /// in <paramref name="folder"/>: the preferences and their copies, the lock, the install id, and
    /// anything under the device's folder. Writing such a path as something else would destroy it.
    /// </summary>
    public static bool IsOwnFile(string folder, string path)
    {
        var dir = RealPath(Path.GetFullPath(folder));
        var file = RealPath(Path.GetFullPath(path));
        var rel = Path.GetRelativePath(dir, file);
        if (rel == "." || rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return false;
        var first = rel.Split(Path.DirectorySeparatorChar)[0];
        if (first == DeviceFolderName) return true;
        if (rel.Contains(Path.DirectorySeparatorChar)) return false;
        return rel.StartsWith(PrefsFileName, StringComparison.Ordinal) || rel == DataFolderLock.FileName || rel == InstallIdFileName;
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
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (Guid.TryParse(text, out var g)) return g.ToString("D");
                log.Write($"warning: {file} does not hold an id; making a new one");
            }
            var id = Guid.NewGuid().ToString("D");
            File.WriteAllText(file, id + "\n");
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"error: install id: {e.Message}");
            return Guid.NewGuid().ToString("D");
        }
    }
}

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

    /// <summary>The user's data folder on this desktop (see <see cref="DefaultFolder(DesktopOs, Func{string, string?})"/>).</summary>
    public static string DefaultFolder(Func<string, string?> env) => DefaultFolder(CurrentOs, env);

    /// <summary>
    /// Where <paramref name="os"/> keeps an app's data: $XDG_DATA_HOME (when absolute) or ~/.local/share,
    /// then "quibbet"; %APPDATA%\Quibbet on Windows; ~/Library/Application Support/Quibbet on macOS.
    /// </summary>
    public static string DefaultFolder(DesktopOs os, Func<string, string?> env) => os switch
    {
        DesktopOs.Windows => Combine(os, WindowsRoot(env, "APPDATA", "AppData", "Roaming"), WindowsAppName),
        DesktopOs.MacOS => Combine(os, Home(env), "Library", "Application Support", WindowsAppName),
        _ => Combine(os, XdgRoot(env, "XDG_DATA_HOME", ".local", "share"), AppFolderName),
    };

    /// <summary>The folder of the log kept by default: $XDG_STATE_HOME (or ~/.local/state)/quibbet, %LOCALAPPDATA%\Quibbet\Logs, ~/Library/Logs/Quibbet.</summary>
    public static string LogFolder(DesktopOs os, Func<string, string?> env) => os switch
    {
        DesktopOs.Windows => Combine(os, WindowsRoot(env, "LOCALAPPDATA", "AppData", "Local"), WindowsAppName, "Logs"),
        DesktopOs.MacOS => Combine(os, Home(env), "Library", "Logs", WindowsAppName),
        _ => Combine(os, XdgRoot(env, "XDG_STATE_HOME", ".local", "state"), AppFolderName),
    };

    /// <summary>
    /// Where F12 screenshots go: the user's pictures folder, then "Quibbet". On Linux that is
    /// $XDG_PICTURES_DIR, else its line in $XDG_CONFIG_HOME/user-dirs.dirs (<paramref name="userDirs"/>
    /// gives that file's text, null when there is none), else ~/Pictures; on Windows the known folder
    /// Pictures (<paramref name="windowsPictures"/>, else %USERPROFILE%\Pictures); on macOS ~/Pictures.
    /// </summary>
    public static string PicturesFolder(DesktopOs os, Func<string, string?> env, Func<string, string?> userDirs, string? windowsPictures = null)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                return Combine(os, !string.IsNullOrEmpty(windowsPictures) ? windowsPictures : Combine(os, WindowsProfile(env), "Pictures"), WindowsAppName);
            case DesktopOs.MacOS:
                return Combine(os, Home(env), "Pictures", WindowsAppName);
            default:
                var home = Home(env);
                var dir = env("XDG_PICTURES_DIR");
                if (string.IsNullOrEmpty(dir) || !Path.IsPathRooted(dir))
                    dir = UserDirsEntry(userDirs(Combine(os, XdgRoot(env, "XDG_CONFIG_HOME", ".config"), "user-dirs.dirs")), "XDG_PICTURES_DIR", home);
                return Combine(os, dir ?? Combine(os, home, "Pictures"), WindowsAppName);
        }
    }

    /// <summary>The desktop this process runs on (other Unix desktops follow Linux's folders).</summary>
    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    /// <summary><see cref="LogFolder"/> for this process.</summary>
    public static string DefaultLogFolder() => LogFolder(CurrentOs, Environment.GetEnvironmentVariable);

    /// <summary><see cref="PicturesFolder"/> for this process (user-dirs.dirs read when it is a small file).</summary>
    public static string DefaultPicturesFolder() => PicturesFolder(CurrentOs, Environment.GetEnvironmentVariable, ReadUserDirs,
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) : null);

    private static string? ReadUserDirs(string path)
    {
        try { return SafeFile.ReadAllText(path, 64 * 1024); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// A line NAME="$HOME/sub" or NAME="/abs" of user-dirs.dirs (the only forms that file takes), with
    /// $HOME put in; null when it is missing or in another form.
    /// </summary>
    internal static string? UserDirsEntry(string? text, string name, string home)
    {
        if (text == null) return null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var value = line[(name.Length + 1)..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1];
            if (value == "$HOME") return home;
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return home.TrimEnd('/') + value[5..];
            return value.StartsWith('/') && !value.Contains('$') ? value : null;
        }
        return null;
    }

    /// <summary>The folder Windows and macOS give the app (their convention is the capitalised name).</summary>
    private const string WindowsAppName = "Quibbet";

    // An XDG base directory: its variable when absolute (a relative value is invalid and ignored), else under home.
    private static string XdgRoot(Func<string, string?> env, string variable, params string[] underHome)
    {
        var xdg = env(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine([Home(env), .. underHome]);
    }

    private static string WindowsRoot(Func<string, string?> env, string variable, params string[] underProfile)
    {
        var root = env(variable);
        if (!string.IsNullOrEmpty(root)) return root;
        return Combine(DesktopOs.Windows, [WindowsProfile(env), .. underProfile]);
    }

    private static string WindowsProfile(Func<string, string?> env)
    {
        var profile = env("USERPROFILE");
        return string.IsNullOrEmpty(profile) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : profile;
    }

    private static string Home(Func<string, string?> env)
    {
        var home = env("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }

    // Joined with the separator of that OS, so the table of another OS reads as it would there.
    private static string Combine(DesktopOs os, params string[] parts)
    {
        if (os != DesktopOs.Windows) return Path.Combine(parts);
        var sb = new System.Text.StringBuilder();
        foreach (var p in parts)
        {
            if (sb.Length > 0 && sb[^1] != '\\') sb.Append('\\');
            sb.Append(p.TrimStart('\\'));
        }
        return sb.ToString();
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

/// <summary>The desktops whose folders differ.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

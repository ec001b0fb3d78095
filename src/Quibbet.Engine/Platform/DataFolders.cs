namespace Quibbet.Engine;

/// <summary>Where the app keeps the user's data on the desktop.</summary>
public static class DataFolders
{
    public const string AppFolderName = "quibbet";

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
        var file = Path.Combine(folder, "install_id");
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

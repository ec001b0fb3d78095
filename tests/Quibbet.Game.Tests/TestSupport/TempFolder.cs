namespace Quibbet.Game.Tests.TestSupport;

/// <summary>A scratch folder of its own under the system's temporary folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "quibbet-test")
    {
        Path = NewPath(prefix);
        Directory.CreateDirectory(Path);
    }

    /// <summary>A path of its own under the system's temporary folder, not made yet.</summary>
    public static string NewPath(string prefix) => System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>Deletes the folder with everything in it, if it is there.</summary>
    public static void Delete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // gone already, or a file still held: the system's to clean
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    public static implicit operator string(TempFolder f) => f.Path;

    public void Dispose() => Delete(Path);
}

/// <summary>Stand-ins for the desktop tools the device runs (xdg-mime, xdg-open): small shell scripts.</summary>
public static class FakeTool
{
    /// <summary>Writes an executable shell script at <paramref name="path"/>; its path.</summary>
    public static string Write(string path, string script)
    {
        File.WriteAllText(path, script);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}

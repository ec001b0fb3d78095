namespace Quibbet.Engine.Platform;

/// <summary>
/// An advisory lock on a data folder (an exclusive lock on its "quibbet.lock" file), held while a copy
/// of the game uses the folder, so two copies never write over each other's progress. The kernel drops
/// it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quibbet.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream file) { _file = file; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, trying again for <paramref name="patience"/> (a copy
    /// that was just killed may still be going away). Throws <see cref="DataFolderInUseException"/>
    /// when another copy holds it, and the I/O error when the lock file cannot be made.
    /// This runs before the first frame: waiting here holds no frame.
    /// </summary>
    public static DataFolderLock Take(string folder, TimeSpan patience)
    {
        var path = Path.Combine(folder, FileName);
        var deadline = DateTime.UtcNow + patience;
        using var pause = new ManualResetEventSlim();
        while (true)
        {
            try
            {
                return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (DateTime.UtcNow >= deadline) throw new DataFolderInUseException(folder);
                pause.Wait(50);
            }
        }
    }

    // EWOULDBLOCK from the lock, as the runtime reports a file another process holds.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == 11 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"{folder} is in use by another running copy of the game (a second copy needs a data folder of its own)")
{
    public string Folder { get; } = folder;
}

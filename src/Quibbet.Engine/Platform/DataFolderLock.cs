namespace Quibbet.Engine.Platform;

/// <summary>
/// An advisory lock on a data folder (an exclusive lock on its "quibbet.lock" file), held while a copy
/// of the game uses the folder, so two copies never write over each other's progress. The kernel drops
/// it when the process ends, however it ends. A folder that cannot be written is locked through a
/// read-only open of the file; where even that fails (no lock file in a read-only folder) the game
/// plays unlocked: nothing it keeps can be written there anyway.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quibbet.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
        Writable = file is { CanWrite: true };
    }

    /// <summary>Why the lock could not be taken at all (another copy on the folder would go unnoticed); null while it is held.</summary>
    public string? Problem { get; }

    /// <summary>The lock file could be opened for writing: the folder takes writes (as far as one file tells).</summary>
    public bool Writable { get; }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/>, trying again for <paramref name="patience"/> (a copy
    /// that was just killed may still be going away). Throws <see cref="DataFolderInUseException"/>
    /// when another copy holds it; any other failure gives an unheld lock that says why (<see cref="Problem"/>).
    /// This runs before the first frame: waiting here holds no frame.
    /// </summary>
    public static DataFolderLock Take(string folder, TimeSpan patience)
    {
        var path = Path.Combine(folder, FileName);
        var deadline = DateTime.UtcNow + patience;
        using var pause = new ManualResetEventSlim();
        while (true)
        {
            try { return Open(path); }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                if (DateTime.UtcNow >= deadline) throw new DataFolderInUseException(folder);
                pause.Wait(50);
            }
        }
    }

    // Read and write where the folder allows it, else read only (an exclusive lock needs no write access).
    private static DataFolderLock Open(string path)
    {
        try { return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None), null); }
        catch (Exception e) when (IsOtherFailure(e))
        {
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None), null); }
            catch (Exception again) when (IsOtherFailure(again)) { return new DataFolderLock(null, e.Message); }
        }
    }

    private static bool IsOtherFailure(Exception e) =>
        e is UnauthorizedAccessException || (e is IOException io && !IsHeldElsewhere(io));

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

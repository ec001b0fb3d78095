namespace Quibbet.Engine;

/// <summary>Whole-file writes that a crash cannot tear: the preferences, the kept replays, the run history, the device's files.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the file so that <paramref name="path"/> is always either the old file or the new one,
    /// never a torn mix: the data goes to "path.tmp" (made afresh, never opened through a link that
    /// stands there) and is flushed to the disk, then replaces the file, which is kept as "path.bak" when <paramref name="keepBackup"/>.
    /// A write that fails leaves no temporary file behind.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool keepBackup = true) => Write(path, write, keepBackup, null);

    // The hook stops after half the data is in the temporary file, as a killed writer would (tests).
    internal static void Write(string path, Action<Stream> write, bool keepBackup, Action<string>? dieAfterPartialTemp)
    {
        var tmp = path + ".tmp";
        // A stale temporary file (a killed write) or anything planted there goes first; deleting a
        // link deletes the link, not what it points at.
        if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) File.Delete(tmp);
        bool done = false;
        try
        {
            // Unbuffered: every writer hands over whole blocks, and a buffer of its own per save
            // (64 KB at each death's saves) is what the collector would pay for.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.None))
            {
                if (dieAfterPartialTemp != null)
                {
                    using var partial = new MemoryStream();
                    write(partial);
                    fs.Write(partial.GetBuffer(), 0, (int)partial.Length / 2);
                    fs.Flush(true);
                    dieAfterPartialTemp(tmp);
                    done = true; // a killed process cleans up nothing
                    return;
                }
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            // A folder standing where the copy goes cannot be replaced: the file is still written, without a copy.
            if (keepBackup && File.Exists(path) && !Directory.Exists(path + ".bak")) File.Replace(tmp, path, path + ".bak", ignoreMetadataErrors: true);
            else File.Move(tmp, path, overwrite: true);
            done = true;
        }
        finally
        {
            if (!done) TryDelete(tmp);
        }
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

using Quibbet.Engine;

namespace Quibbet;

/// <summary>
/// The --log file. Its write errors reach the log, which drops it with a note; closing it never
/// throws, so a full disk cannot break the quit.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;

    private LogFile(StreamWriter writer) { _writer = writer; }

    public static LogFile Open(string path)
    {
        if (Directory.Exists(path)) throw new AppException($"--log: {PrintableText.Quote(path, 200)} is a folder");
        try { return new LogFile(new StreamWriter(path, append: false) { AutoFlush = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AppException($"cannot write the log file: {IoReason.Of(e, path)}");
        }
    }

    /// <summary>The name of the log kept by default, and how many runs' logs are kept (this one with the older ones).</summary>
    public const string DefaultName = "quibbet.log";
    public const int KeptRuns = 5;

    /// <summary>
    /// The log kept by default in <paramref name="folder"/>: the last run's "quibbet.log" becomes
    /// "quibbet.1.log" and so on, the oldest beyond <paramref name="keep"/> dropped, then a new one is
    /// begun. Only a copy that holds its data folder's lock calls this, so two copies never turn
    /// each other's logs. Null, with <paramref name="problem"/>, when the folder takes no log: the game
    /// plays on without one.
    /// </summary>
    public static LogFile? OpenKept(string folder, int keep, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            var oldest = KeptPath(folder, keep - 1);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int n = keep - 2; n >= 0; n--)
            {
                var from = KeptPath(folder, n);
                if (File.Exists(from)) File.Move(from, KeptPath(folder, n + 1), overwrite: true);
            }
            return new LogFile(new StreamWriter(KeptPath(folder, 0), append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = IoReason.Of(e, folder);
            return null;
        }
    }

    /// <summary>Whether a run keeps the default log (see App's KeepLog): windowed, no --log, no --data-dir, the lock held.</summary>
    internal static bool KeptBy(AppOptions o, bool holdsDataFolderLock) =>
        !o.Headless && o.LogFile == null && o.DataDir == null && holdsDataFolderLock;

    /// <summary>"quibbet.log" for the newest (0), "quibbet.N.log" for the older ones.</summary>
    public static string KeptPath(string folder, int age) =>
        Path.Combine(folder, age == 0 ? DefaultName : $"quibbet.{age}.log");

    public void WriteLine(string line) => _writer.WriteLine(line);

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A log file opened part-way through the start, closed with the scope that made the slot.</summary>
internal sealed class LogSlot : IDisposable
{
    public LogFile? File { get; set; }

    public void Dispose() => File?.Dispose();
}

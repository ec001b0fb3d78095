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

    public void WriteLine(string line) => _writer.WriteLine(line);

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

namespace Quibbet.Engine;

/// <summary>The runtime's debug log. Lines go to the configured sinks (stderr, a file, a test's list).</summary>
public sealed class Log
{
    private readonly List<Action<string>> _sinks = new();
    private readonly object _gate = new();

    public void AddSink(Action<string> sink) { lock (_gate) _sinks.Add(sink); }

    /// <summary>Thread-safe: worker threads may log too.</summary>
    public void Write(string line)
    {
        lock (_gate)
            foreach (var s in _sinks) s(line);
    }

    public static void Debug(string line) => Runtime.Current.Log.Write(line);
    public static void Warning(string line) => Runtime.Current.Log.Write("warning: " + line);
    public static void Error(string line) => Runtime.Current.Log.Write("error: " + line);
}

using System.Text;
using System.Text.Json.Nodes;
using Quibbet.Engine;

namespace Quibbet.Device;

/// <summary>
/// The device's data folder. Small state files are written whole (temporary file, then rename) on one
/// background worker, in the order asked, so the frame never waits on the disk and a crash leaves
/// either the old or the new file.
/// </summary>
internal sealed class DeviceFolder
{
    private static readonly System.Text.Json.JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };
    private readonly Log _log;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal); // the worker's alone

    public DeviceFolder(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        // A data folder that takes no writes may have no device folder yet: the device plays on and keeps nothing.
        try { Directory.CreateDirectory(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Write($"warning: device: {Path} cannot be made: {e.Message}"); }
    }

    public string Path { get; }

    /// <summary>A file in the folder. The name is ours, never a caller's text.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Runs <paramref name="work"/> on the folder's worker after everything queued before it.</summary>
    public Task Queue(Action work) => Queue(null, work);

    /// <summary>
    /// Queues a write of the file <paramref name="name"/>. While its writes fail (a full disk, a folder
    /// made read-only) that is logged once, and once more when one works again.
    /// </summary>
    public Task Queue(string? name, Action work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    work();
                    if (name != null && _failing.Remove(name)) _log.Write($"warning: device: {name} is written again");
                }
                catch (Exception e)
                {
                    if (name == null) _log.Write("warning: device: " + e.Message);
                    else if (_failing.Add(name)) _log.Write($"warning: device: could not write {name}: {e.Message} (kept in memory; tried again at every change)");
                }
            }, TaskScheduler.Default);
            return _tail;
        }
    }

    /// <summary>Waits for queued writes (quit, tests).</summary>
    public void Flush(TimeSpan timeout)
    {
        Task t;
        lock (_gate) t = _tail;
        t.Wait(timeout);
    }

    public void WriteAtomic(string name, string text)
    {
        var path = File(name);
        var bytes = new UTF8Encoding(false).GetBytes(text);
        AtomicFile.Write(path, s => s.Write(bytes), keepBackup: false);
    }

    /// <summary>The largest state file read: far more than the device's own files ever hold.</summary>
    public const long MaxObjectBytes = 4 << 20;

    /// <summary>
    /// Reads a JSON object file; a missing or unreadable one gives an empty object (and a log line when
    /// it was bad). Only a regular file of at most <see cref="MaxObjectBytes"/> is read, never through a link.
    /// </summary>
    public JsonObject ReadObject(string name)
    {
        var path = File(name);
        try
        {
            var text = SafeFile.ReadAllText(path, MaxObjectBytes);
            if (text == null) return new JsonObject();
            // Duplicate names are refused here: a node tree holding them throws later, on first use.
            using (JsonMember.Parse(text, StrictJson)) { } // a name or text that cannot be read would throw later, on first use
            return JsonNode.Parse(text, documentOptions: StrictJson) as JsonObject ?? throw new FormatException("not a JSON object");
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            // The next save replaces the file: what stood there is moved aside first, so nothing is lost.
            var kept = MoveAside(path);
            _log.Write($"warning: device: {name} is unreadable ({(e is System.Text.Json.JsonException j ? JsonErrors.Brief(j) : e.Message)}){(kept != null ? $"; kept as {System.IO.Path.GetFileName(kept)}" : "")}, starting afresh");
            return new JsonObject();
        }
    }

    /// <summary>
    /// The path of the file <paramref name="name"/>, once anything there that is not a regular file (a
    /// FIFO, a device, a link, a folder) has been moved aside as "name.unreadable" (logged), so the
    /// file can be read and added to as the device's own.
    /// </summary>
    public string Own(string name)
    {
        var path = File(name);
        if (SafeFile.Refusal(path) is { } why)
        {
            var kept = MoveAside(path);
            _log.Write($"warning: device: {why}; " + (kept != null ? $"moved aside as {System.IO.Path.GetFileName(kept)}" : "it could not be moved aside"));
        }
        return path;
    }

    // A rename: it neither follows a link nor opens a FIFO. A folder goes under a name of its own.
    private static string? MoveAside(string path)
    {
        var target = path + ".unreadable";
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
            {
                for (int n = 2; System.IO.Path.Exists(target); n++) target = $"{path}.unreadable-{n}";
                Directory.Move(path, target);
            }
            else System.IO.File.Move(path, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // One set of options: a fresh one per save builds its caches again (a leaderboard save at every death).
    private static readonly System.Text.Json.JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Queues a write of a snapshot of <paramref name="obj"/>.</summary>
    public void SaveObject(string name, JsonObject obj)
    {
        var text = obj.ToJsonString(Indented);
        Queue(name, () => WriteAtomic(name, text));
    }

    /// <summary>
    /// Queues <paramref name="line"/> (and a line end) added to the file <paramref name="name"/>, made
    /// when missing; never through a link (what is not a regular file there is moved aside first).
    /// </summary>
    public void QueueAppend(string name, string line)
    {
        var bytes = new UTF8Encoding(false).GetBytes(line + "\n");
        Queue(name, () => SafeFile.Append(Own(name), bytes));
    }
}

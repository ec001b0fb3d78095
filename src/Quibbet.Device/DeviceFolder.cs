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
    public Task Queue(Action work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) { _log.Write("warning: device: " + e.Message); }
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

    /// <summary>Reads a JSON object file; a missing or unreadable one gives an empty object (and a log line when it was bad).</summary>
    public JsonObject ReadObject(string name)
    {
        var path = File(name);
        if (!System.IO.File.Exists(path)) return new JsonObject();
        try
        {
            // Duplicate names are refused here: a node tree holding them throws later, on first use.
            var text = System.IO.File.ReadAllText(path);
            using (JsonMember.Parse(text, StrictJson)) { } // a name or text that cannot be read would throw later, on first use
            return JsonNode.Parse(text, documentOptions: StrictJson) as JsonObject ?? throw new FormatException("not a JSON object");
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            // The next save replaces the file: its old text is set aside first, so nothing is lost.
            try { System.IO.File.Copy(path, path + ".unreadable", overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { }
            _log.Write($"warning: device: {name} is unreadable ({(e is System.Text.Json.JsonException j ? JsonErrors.Brief(j) : e.Message)}); kept as {name}.unreadable, starting afresh");
            return new JsonObject();
        }
    }

    /// <summary>Queues a write of a snapshot of <paramref name="obj"/>.</summary>
    public void SaveObject(string name, JsonObject obj)
    {
        var text = obj.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        Queue(() => WriteAtomic(name, text));
    }
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Device;

/// <summary>
/// Sends web-log records to the collector off the main thread, one at a time in order, with three
/// attempts 1 s and 2 s apart (a 500 is final). A record that cannot be sent, or any record when no
/// collector is set, is kept in "weblog.jsonl"; kept records go out at the next start and after the
/// next send that succeeds. The file is bounded: past 1 MB the oldest records go first. At quit the
/// sends in progress stop and every record not yet sent is kept, so none is lost.
/// </summary>
internal sealed class WebLogSender
{
    public const string KeptFile = "weblog.jsonl";
    public const long MaxKeptBytes = 1_000_000;

    private readonly HttpFacility _http;
    private readonly string? _url;
    private readonly DeviceFolder _folder;
    private readonly Log _log;
    private readonly TimeSpan _timeout;
    private readonly ConcurrentQueue<string> _queue = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private Task _worker = Task.CompletedTask;
    private bool _sendKept;

    public WebLogSender(HttpFacility http, string? url, DeviceFolder folder, Log log, float timeoutSeconds)
    {
        _http = http;
        _url = string.IsNullOrWhiteSpace(url) ? null : url;
        _folder = folder;
        _log = log;
        _timeout = TimeSpan.FromSeconds(timeoutSeconds);
    }

    /// <summary>Waits between attempts (shortened by tests).</summary>
    public Func<int, TimeSpan> RetryWait { get; set; } = attempt => TimeSpan.FromSeconds(attempt);

    public void Send(string record)
    {
        _queue.Enqueue(record);
        Kick();
    }

    /// <summary>Sends what earlier runs kept (at start).</summary>
    public void SendKept()
    {
        lock (_gate) _sendKept = true;
        Kick();
    }

    /// <summary>Completes when everything queued so far is done (tests).</summary>
    public Task Idle() { lock (_gate) return _worker; }

    /// <summary>Quit: stops the sends in progress and keeps what is left, waiting at most <paramref name="timeout"/>.</summary>
    public void Stop(TimeSpan timeout)
    {
        _stop.Cancel();
        Task w;
        lock (_gate) w = _worker;
        w.Wait(timeout);
        lock (_gate) KeepRemaining();
    }

    private void Kick()
    {
        lock (_gate)
        {
            if (!_worker.IsCompleted) return;
            _worker = Task.Run(WorkAsync);
        }
    }

    private async Task WorkAsync()
    {
        while (true)
        {
            bool kept;
            lock (_gate) { kept = _sendKept; _sendKept = false; }
            if (kept && _url != null) await Guard(SendKeptAsync).ConfigureAwait(false);
            if (_stop.IsCancellationRequested) { lock (_gate) KeepRemaining(); return; }
            if (!_queue.TryDequeue(out var record))
            {
                lock (_gate)
                {
                    if (_queue.IsEmpty && !_sendKept) { _worker = Task.CompletedTask; return; }
                }
                continue;
            }
            await Guard(async () =>
            {
                if (_url != null && await PostAsync(record).ConfigureAwait(false)) await SendKeptAsync().ConfigureAwait(false);
                else lock (_gate) Keep(record);
            }).ConfigureAwait(false);
        }
    }

    private async Task Guard(Func<Task> work)
    {
        try { await work().ConfigureAwait(false); }
        catch (Exception e) { _log.Write("warning: device web log: " + e.Message); }
    }

    private void KeepRemaining()
    {
        while (_queue.TryDequeue(out var record))
        {
            try { Keep(record); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Write("warning: device web log: " + e.Message); return; }
        }
    }

    private async Task<bool> PostAsync(string record)
    {
        var body = Encoding.UTF8.GetBytes(record);
        for (int attempt = 1; ; attempt++)
        {
            var r = await _http.PostAsync(_url!, body, _timeout, _stop.Token).ConfigureAwait(false);
            if (r.IsSuccess) return true;
            if (r.StatusCode == 500 || attempt == 3 || _stop.IsCancellationRequested)
            {
                _log.Write($"device web log: not sent ({r.Error}); kept for later");
                return false;
            }
            try { await Task.Delay(RetryWait(attempt), _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return false; }
        }
    }

    private async Task SendKeptAsync()
    {
        var path = _folder.File(KeptFile);
        List<string> lines;
        lock (_gate)
        {
            if (!File.Exists(path)) return;
            lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        }
        int sent = 0; // lines done with: sent, or dropped as not a whole record
        while (sent < lines.Count && !_stop.IsCancellationRequested)
        {
            if (!IsRecord(lines[sent])) { _log.Write("device web log: a kept line is not a whole record (cut short by a crash?); dropped"); sent++; continue; }
            if (!await PostAsync(lines[sent]).ConfigureAwait(false)) break;
            sent++;
        }
        if (sent == 0) return;
        lock (_gate)
        {
            // Records kept while these were being sent stay after the unsent rest.
            var now = File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : new List<string>();
            var rest = now.Skip(Math.Min(sent, now.Count)).ToList();
            if (rest.Count == 0) File.Delete(path);
            else _folder.WriteAtomic(KeptFile, string.Join("\n", rest) + "\n");
        }
    }

    // Under _gate.
    private void Keep(string record)
    {
        var path = _folder.File(KeptFile);
        // A line cut short by a crash is ended first, so this record stays whole on a line of its own.
        File.AppendAllText(path, (EndsUnfinished(path) ? "\n" : "") + record + "\n");
        if (new FileInfo(path).Length <= MaxKeptBytes) return;
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        long size = lines.Sum(l => (long)Encoding.UTF8.GetByteCount(l) + 1);
        int drop = 0;
        while (size > MaxKeptBytes && drop < lines.Count) size -= Encoding.UTF8.GetByteCount(lines[drop++]) + 1;
        _folder.WriteAtomic(KeptFile, string.Join("\n", lines.Skip(drop)) + (drop < lines.Count ? "\n" : ""));
        _log.Write($"device web log: {KeptFile} over {MaxKeptBytes} bytes; {drop} oldest record(s) dropped");
    }

    private static bool EndsUnfinished(string path)
    {
        if (!File.Exists(path)) return false;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length == 0) return false;
        fs.Seek(-1, SeekOrigin.End);
        return fs.ReadByte() != '\n';
    }

    private static bool IsRecord(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// Sends web-log records to the collector off the main thread, one at a time in order, with three
/// attempts 1 s and 2 s apart (a 500 is final). A record that cannot be sent, or any record when no
/// collector is set, is kept in "weblog.jsonl"; kept records go out at the next start and after the
/// next send that succeeds. A record the collector answers and refuses (a 4xx or a 500 after its
/// attempts) is set aside in "weblog.rejected.jsonl", so it never holds up the records behind it.
/// Both files are bounded (past 1 MB, at start and on every add, the oldest records go first). At
/// quit no new send starts, the one on the wire gets a moment to finish (so a record the collector
/// took is not kept and sent again), and every record not yet sent is kept, so none is lost.
/// </summary>
internal sealed class WebLogSender
{
    public const string KeptFile = "weblog.jsonl";
    public const string RejectedFile = "weblog.rejected.jsonl";
    public const long MaxKeptBytes = 1_000_000;

    private const int AnswerCap = 64 * 1024;

    private enum Sent { Yes, Rejected, Unreachable }

    private readonly HttpFacility _http;
    private readonly MainThreadQueue _main;
    private readonly string? _url;
    private readonly DeviceFolder _folder;
    private readonly Log _log;
    private readonly TimeSpan _timeout;
    private readonly ConcurrentQueue<string> _queue = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _stopping;
    private readonly object _gate = new(); // the kept files
    // The worker and its flags, apart from the files: the main thread never waits behind a disk write.
    private readonly object _workerGate = new();
    private Task _worker = Task.CompletedTask;
    private bool _sendKept;

    public WebLogSender(HttpFacility http, MainThreadQueue main, string? url, DeviceFolder folder, Log log, float timeoutSeconds)
    {
        _http = http;
        _main = main;
        _url = string.IsNullOrWhiteSpace(url) ? null : url;
        if (_url != null && !UrlPolicy.IsSecureTransport(_url, out var why))
        {
            // It carries the install id: never in the clear across a network.
            log.Write($"warning: device web log: collector {UrlPolicy.Printable(_url)} refused ({why}); events are kept in {KeptFile}");
            _url = null;
        }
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

    /// <summary>Bounds what earlier runs kept and sends it (at start).</summary>
    public void SendKept()
    {
        lock (_workerGate) _sendKept = true;
        Kick();
    }

    /// <summary>Completes when everything queued so far is done (tests).</summary>
    public Task Idle() { lock (_workerGate) return _worker; }

    /// <summary>Quit: lets the send on the wire finish for half of <paramref name="timeout"/>, then cuts it off; keeps what is left.</summary>
    public void Stop(TimeSpan timeout)
    {
        _stopping = true;
        Task w;
        lock (_workerGate) w = _worker;
        if (!w.Wait(timeout / 2))
        {
            _stop.Cancel();
            w.Wait(timeout / 2);
        }
        _stop.Cancel();
        lock (_gate) KeepRemaining();
    }

    private void Kick()
    {
        lock (_workerGate)
        {
            if (!_worker.IsCompleted) return;
            // A host that waits for web answers holds its frames while records are on their way.
            bool expected = _main.ExpectWebAnswer();
            _worker = Task.Run(async () =>
            {
                try { await WorkAsync().ConfigureAwait(false); }
                finally { if (expected) _main.Answered(); }
            });
        }
    }

    private async Task WorkAsync()
    {
        while (true)
        {
            bool kept;
            lock (_workerGate) { kept = _sendKept; _sendKept = false; }
            if (kept)
            {
                // A hand-edited file may be any size: it is cut to the bound before anything reads it whole.
                await Guard(() => { lock (_gate) { Bound(KeptFile); Bound(RejectedFile); } return Task.CompletedTask; }).ConfigureAwait(false);
                if (_url != null && !_stopping) await Guard(SendKeptAsync).ConfigureAwait(false);
            }
            if (_stopping) { lock (_gate) KeepRemaining(); return; }
            if (!_queue.TryDequeue(out var record))
            {
                lock (_workerGate)
                {
                    if (_queue.IsEmpty && !_sendKept) { _worker = Task.CompletedTask; return; }
                }
                continue;
            }
            await Guard(async () =>
            {
                var sent = _url == null ? Sent.Unreachable : await PostAsync(record).ConfigureAwait(false);
                if (sent == Sent.Yes) await SendKeptAsync().ConfigureAwait(false);
                else lock (_gate) Keep(sent == Sent.Rejected ? RejectedFile : KeptFile, record);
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
            try { Keep(KeptFile, record); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Write("warning: device web log: " + e.Message); return; }
        }
    }

    private async Task<Sent> PostAsync(string record)
    {
        var body = Encoding.UTF8.GetBytes(record);
        for (int attempt = 1; ; attempt++)
        {
            var r = await _http.PostAsync(_url!, body, _timeout, _stop.Token, AnswerCap).ConfigureAwait(false);
            // The answer's body is never read: a 2xx says the record is taken, however long the rest.
            if (r.IsSuccess || r.Outcome == HttpOutcome.TooLarge && r.StatusCode is >= 200 and < 300) return Sent.Yes;
            if (r.StatusCode == 500 || attempt == 3 || _stopping)
            {
                // An answer that judges the record (4xx, or the final 500) would come again on every try.
                bool refused = r.Outcome == HttpOutcome.HttpError && r.StatusCode is (>= 400 and < 500 and not 408 and not 429) or 500;
                _log.Write(refused
                    ? $"device web log: the collector refused a record ({r.Error}); set aside in {RejectedFile}"
                    : $"device web log: not sent ({r.Error}); kept for later");
                return refused ? Sent.Rejected : Sent.Unreachable;
            }
            try { await Task.Delay(RetryWait(attempt), _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return Sent.Unreachable; }
        }
    }

    private async Task SendKeptAsync()
    {
        var path = _folder.File(KeptFile);
        List<string> lines;
        lock (_gate) lines = ReadKept(KeptFile);
        int done = 0; // lines done with: sent, set aside, or dropped as not a whole record
        while (done < lines.Count && !_stopping)
        {
            if (!IsRecord(lines[done])) { _log.Write("device web log: a kept line is not a whole record (cut short by a crash?); dropped"); done++; continue; }
            var sent = await PostAsync(lines[done]).ConfigureAwait(false);
            if (sent == Sent.Unreachable) break;
            if (sent == Sent.Rejected) lock (_gate) Keep(RejectedFile, lines[done]);
            done++;
        }
        if (done == 0) return;
        lock (_gate)
        {
            // Records kept while these were being sent stay after the unsent rest.
            var now = ReadKept(KeptFile);
            var rest = now.Skip(Math.Min(done, now.Count)).ToList();
            if (rest.Count == 0) File.Delete(path);
            else _folder.WriteAtomic(KeptFile, string.Join("\n", rest) + "\n");
        }
    }

    // Under _gate.
    private void Keep(string name, string record)
    {
        var path = _folder.Own(name);
        // A line cut short by a crash is ended first, so this record stays whole on a line of its own.
        SafeFile.Append(path, Encoding.UTF8.GetBytes((EndsUnfinished(path) ? "\n" : "") + record + "\n"));
        Bound(name);
    }

    // Under _gate. The kept file's records, bounded first (it may have been edited by hand meanwhile).
    private List<string> ReadKept(string name)
    {
        Bound(name);
        var text = SafeFile.ReadAllText(_folder.File(name), MaxKeptBytes);
        return text == null ? new List<string>() : text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
    }

    // Under _gate. Past the bound, only the newest whole records that fit are kept; the file is read
    // from its end, so a huge one costs no more memory than the bound.
    private void Bound(string name)
    {
        var path = _folder.Own(name);
        long dropped = 0, length;
        byte[] rest;
        using (var fs = SafeFile.OpenRead(path))
        {
            if (fs == null || fs.Length <= MaxKeptBytes) return;
            length = fs.Length;
            // The record straddling the cut goes too: the kept part starts after a line end.
            long from = length - MaxKeptBytes;
            fs.Seek(from - 1, SeekOrigin.Begin);
            int b;
            while ((b = fs.ReadByte()) != -1 && b != '\n') from++;
            from = Math.Min(from, length);
            rest = new byte[length - from];
            fs.Seek(from, SeekOrigin.Begin);
            fs.ReadExactly(rest);
            fs.Seek(0, SeekOrigin.Begin);
            var chunk = new byte[1 << 16];
            for (long left = from; left > 0;)
            {
                int n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
                if (n <= 0) break;
                dropped += chunk.AsSpan(0, n).Count((byte)'\n');
                left -= n;
            }
        }
        _folder.WriteAtomic(name, Encoding.UTF8.GetString(rest));
        _log.Write($"device web log: {name} was {length} bytes, over {MaxKeptBytes}; {dropped} oldest record(s) dropped");
    }

    private static bool EndsUnfinished(string path)
    {
        using var fs = SafeFile.OpenRead(path);
        if (fs == null || fs.Length == 0) return false;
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

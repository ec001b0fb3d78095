using System.Text;
using Quibbet.Engine;

namespace Quibbet.Device;

/// <summary>
/// Sends web-log records to the collector off the main thread, one at a time in order, with three
/// attempts 1 s and 2 s apart (a 500 is final). A record that cannot be sent, or any record when no
/// collector is set, is kept in "weblog.jsonl"; kept records go out at the next start and after the
/// next send that succeeds. The file is bounded: past 1 MB the oldest records go first.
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
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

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

    public void Send(string record) => Enqueue(async () =>
    {
        if (_url != null && await PostAsync(record).ConfigureAwait(false)) await SendKeptAsync().ConfigureAwait(false);
        else Keep(record);
    });

    /// <summary>Sends what earlier runs kept (at start).</summary>
    public void SendKept() => Enqueue(async () => { if (_url != null) await SendKeptAsync().ConfigureAwait(false); });

    /// <summary>Completes when everything queued so far is done (quit, tests).</summary>
    public Task Idle() { lock (_gate) return _tail; }

    private void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                try { await work().ConfigureAwait(false); }
                catch (Exception e) { _log.Write("warning: device web log: " + e.Message); }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task<bool> PostAsync(string record)
    {
        var body = Encoding.UTF8.GetBytes(record);
        for (int attempt = 1; ; attempt++)
        {
            var r = await _http.PostAsync(_url!, body, _timeout).ConfigureAwait(false);
            if (r.IsSuccess) return true;
            if (r.StatusCode == 500 || attempt == 3)
            {
                _log.Write($"device web log: not sent ({r.Error}); kept for later");
                return false;
            }
            await Task.Delay(RetryWait(attempt)).ConfigureAwait(false);
        }
    }

    private async Task SendKeptAsync()
    {
        var path = _folder.File(KeptFile);
        if (!File.Exists(path)) return;
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        int sent = 0;
        while (sent < lines.Count && await PostAsync(lines[sent]).ConfigureAwait(false)) sent++;
        if (sent == 0) return;
        if (sent == lines.Count) File.Delete(path);
        else _folder.WriteAtomic(KeptFile, string.Join("\n", lines.Skip(sent)) + "\n");
    }

    private void Keep(string record)
    {
        var path = _folder.File(KeptFile);
        File.AppendAllText(path, record + "\n");
        var info = new FileInfo(path);
        if (info.Length <= MaxKeptBytes) return;
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        long size = lines.Sum(l => (long)Encoding.UTF8.GetByteCount(l) + 1);
        int drop = 0;
        while (size > MaxKeptBytes && drop < lines.Count) size -= Encoding.UTF8.GetByteCount(lines[drop++]) + 1;
        _folder.WriteAtomic(KeptFile, string.Join("\n", lines.Skip(drop)) + (drop < lines.Count ? "\n" : ""));
        _log.Write($"device web log: {KeptFile} over {MaxKeptBytes} bytes; {drop} oldest record(s) dropped");
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// The native content patcher. A check runs off the main thread: progress "0", the version file, the
/// file list, the game's filter (the list goes out by "onKorvPatcherCheckToBeUpdatedFileEngine" and the
/// check waits for "resumeCheckToBeUpdatedFile"), then each chosen entry is downloaded into a file
/// and kept only if its MD5 matches its checksum, with a progress report after each. It ends with
/// "100", the first-run report (once per install) and completion; a failure anywhere ends it the same
/// way. It talks to servers over https only (plain http to this machine); the version file and the
/// list are held to 1 MB, an entry to its listed "size" and never more than 256 MB. The text fetch
/// and the digest block, so the SDK calls them from a worker thread.
/// </summary>
internal sealed class PatcherService : NativeService
{
    private const string FirstRunFile = "first_run_reported";
    public const long MaxEntryBytes = 256L << 20;
    private readonly PatchStore _store;
    private readonly HttpFacility _http;
    private readonly object _gate = new();
    private int _generation;
    private TaskCompletionSource<string>? _resume;
    private bool _resumeCounted; // the downloads after a resume are an answer a waiting host counts
    private string _listConfig = "";
    private bool _firstRunReported;

    public PatcherService(DesktopDevice device) : base(device, sharedInstance: true)
    {
        _store = new PatchStore(device.Folder);
        _http = device.Runtime.Platform.Http;
        _firstRunReported = File.Exists(device.Folder.File(FirstRunFile));
        Instance("initPatcher", a => { a.Expect(1); Init(a.String(0) ?? ""); return null; });
        Instance("resumeCheckToBeUpdatedFile", a => { a.Expect(1); Resume(a.String(0) ?? ""); return null; });
        Instance("isPatchFileExist", a => { a.Expect(1); return _store.PathOf(a.String(0) ?? "") != null; });
        Instance("getPatchFilePath", a => { a.Expect(1); return _store.PathOf(a.String(0) ?? "") ?? ""; });
        Instance("getListConfig", a => { a.Expect(0); lock (_gate) return _listConfig; });
        Instance("showEvents", a => { a.Expect(0); Send("onKorvPatcherEventPopupClosed", "0"); return null; });
        Instance("calcMD5", a => { a.Expect(1); return Md5OfFile(a.String(0) ?? ""); });
        Instance("getTextDataFromUrl", a => { a.Expect(1); return TextAt(a.String(0) ?? ""); });
        Instance("setEngineMode", a => { a.Expect(1); EngineMode = a.Bool(0); return null; });
        Instance("HWUtilsGetAvailableMem", a => { a.Expect(0); return HostFigures.AvailableMemory(); });
    }

    public bool EngineMode { get; private set; }

    private void Init(string json)
    {
        string cmsId, dnsPrefix;
        try
        {
            using var doc = JsonDocument.Parse(json);
            cmsId = doc.RootElement.GetProperty("cmsId").GetString() ?? "";
            dnsPrefix = doc.RootElement.GetProperty("dnsPrefix").GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new NativeException("initPatcher: not a JSON object with cmsId, appId and dnsPrefix: " + e.Message);
        }
        var versionUrl = ContentServer.VersionUrl(Device.Options.ContentServerScheme, dnsPrefix, Device.Options.ContentServerDomain, cmsId);
        lock (_gate)
        {
            int gen = ++_generation;
            _resume?.TrySetCanceled();
            _resume = null;
            bool counted = Device.Runtime.MainThread.ExpectWebAnswer();
            _ = Task.Run(() => RunAsync(gen, versionUrl, counted));
        }
    }

    private void Resume(string filtered)
    {
        lock (_gate)
        {
            if (_resume == null || _resume.Task.IsCompleted) return;
            _resumeCounted = Device.Runtime.MainThread.ExpectWebAnswer();
            _resume.TrySetResult(filtered);
        }
    }

    private bool Current(int gen) { lock (_gate) return gen == _generation; }

    private void Progress(float percent) => Send("onKorvPatcherDownloadStatus", percent.ToString(CultureInfo.CurrentCulture));

    // A waiting host counts the check in two answers, each ended once its messages are posted: up to
    // the list (the game's filter then runs on the main thread) and from the resume to the end.
    private async Task RunAsync(int gen, string versionUrl, bool counted)
    {
        void Answered()
        {
            if (!counted) return;
            counted = false;
            Device.Runtime.MainThread.Answered();
        }
        Progress(0);
        try
        {
            var list = await FetchListAsync(versionUrl).ConfigureAwait(false);
            if (list == null || !Current(gen)) return;
            var resume = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate) { _listConfig = list; _resume = resume; }
            Send("onKorvPatcherCheckToBeUpdatedFileEngine", list);
            Answered();
            string filtered;
            try { filtered = await resume.Task.ConfigureAwait(false); }
            catch (TaskCanceledException) { return; }
            lock (_gate) { counted = _resumeCounted; _resumeCounted = false; }
            if (!Current(gen)) return;
            var entries = Entries(filtered);
            float total = entries.Count + 1;
            for (int i = 0; i < entries.Count; i++)
            {
                await DownloadAsync(entries[i]).ConfigureAwait(false);
                if (!Current(gen)) return;
                Progress((i + 1) / total * 100);
            }
        }
        catch (Exception e) { Runtime.Log.Write("warning: device patcher: " + e.Message); }
        finally
        {
            if (Current(gen)) End();
            Answered();
        }
    }

    private void End()
    {
        Progress(100);
        if (!_firstRunReported)
        {
            _firstRunReported = true;
            Device.Folder.Queue(() => Device.Folder.WriteAtomic(FirstRunFile, DateTimeOffset.UtcNow.ToString("O")));
            Send("onKorvPatcherFirstTimeAppInstall");
        }
        Send("onKorvPatcherPatchComplete");
    }

    /// <summary>The "data" member of the list file the version file points to, as JSON text; null after a logged failure.</summary>
    private async Task<string?> FetchListAsync(string versionUrl)
    {
        var version = await GetAsync(versionUrl).ConfigureAwait(false);
        if (version == null) return null;
        var listUrl = ContentServer.ListUrlOf(version);
        if (listUrl == null)
        {
            Runtime.Log.Write($"device patcher: version file of {Shown(versionUrl)} has no \"listdata.url\" text; check ended");
            return null;
        }
        var listText = await GetAsync(listUrl).ConfigureAwait(false);
        if (listText == null) return null;
        var data = ContentServer.ListDataOf(listText);
        if (data == null)
        {
            Runtime.Log.Write($"device patcher: list file {Shown(listUrl)} has no \"data\"; check ended");
            return null;
        }
        return data;
    }

    private async Task<string?> GetAsync(string url)
    {
        if (!UrlPolicy.IsSecureTransport(url, out var why)) { Runtime.Log.Write($"device patcher: {Shown(url)}: {why}; check ended"); return null; }
        var r = await _http.GetAsync(url, TimeSpan.FromSeconds(Device.Options.HttpTimeoutSeconds)).ConfigureAwait(false);
        if (r.IsSuccess) return Encoding.UTF8.GetString(r.Body ?? Array.Empty<byte>());
        Runtime.Log.Write($"device patcher: {Shown(url)}: {r.Error}; check ended");
        return null;
    }

    private async Task DownloadAsync(ContentServer.Entry entry)
    {
        var url = entry.Url;
        if (!UrlPolicy.IsSecureTransport(url, out var why)) { Runtime.Log.Write($"device patcher: {Shown(url)}: {why}; skipped"); return; }
        long cap = entry.Size is > 0 and < MaxEntryBytes ? entry.Size : MaxEntryBytes;
        var part = _store.NewPartPath();
        var r = await _http.DownloadToFileAsync(url, part, cap, TimeSpan.FromSeconds(Device.Options.HttpTimeoutSeconds * 6)).ConfigureAwait(false);
        if (!r.IsSuccess) { Runtime.Log.Write($"device patcher: {Shown(url)}: {r.Error}; skipped"); return; }
        if (!_store.StoreFile(url, entry.Checksum, part))
            Runtime.Log.Write($"device patcher: {Shown(url)}: checksum does not match {PrintableText.Quote(entry.Checksum, 40)}; refused");
    }

    private static string Shown(string? url) => UrlPolicy.Printable(url);

    private List<ContentServer.Entry> Entries(string filtered) => ContentServer.Entries(filtered, Runtime.Log.Write, "device patcher: ");

    // Blocking (any thread): the file is read as a stream, never whole.
    private static string Md5OfFile(string path)
    {
        try { return File.Exists(path) ? PatchStore.Md5HexOfFile(path) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return ""; }
    }

    // Blocking (any thread): waits at most the time-out; the body is capped like every other answer.
    // Held to the check's own rules: https (plain http to this machine only), and an error page is no text.
    private string TextAt(string url)
    {
        if (!UrlPolicy.IsSecureTransport(url, out var why)) { Runtime.Log.Write($"device patcher: {Shown(url)}: {why}; not fetched"); return ""; }
        var task = _http.GetAsync(url, TimeSpan.FromSeconds(Device.Options.HttpTimeoutSeconds));
        if (!task.Wait(TimeSpan.FromSeconds(Device.Options.HttpTimeoutSeconds + 1))) return "";
        if (task.Result.IsSuccess) return Encoding.UTF8.GetString(task.Result.Body ?? Array.Empty<byte>());
        Runtime.Log.Write($"device patcher: {Shown(url)}: {task.Result.Error}");
        return "";
    }
}

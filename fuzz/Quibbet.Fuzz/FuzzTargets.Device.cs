/*
 * Feeds fuzz bytes to the desktop device as files it would find on disk, and throws FuzzFault when
 * the device misbehaves. DeviceState plants them as state files, installs the device on a fresh
 * runtime and makes the game's calls; WebLogKept plants them as the kept log and resends it to the
 * in-process Collector. Both start from the emptied folder that Scratch returns and look for
 * failures in the logged lines, whose list is locked because other threads may log too.
 */
using System.Net;
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;

namespace Quibbet.Fuzz;

// The desktop device's own files: its state files and the web log's kept records.
public sealed partial class FuzzTargets
{
    private string? _scratch;

    private string Scratch()
    {
        // Made once per instance; the process id and eight random hex digits keep runs going on
        // side by side out of each other's folder.
        _scratch ??= Path.Combine(Path.GetTempPath(), "quibbet-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        // Removes what the previous input left, so a result depends on the current bytes alone. A
        // path returned earlier is emptied by the next call.
        if (Directory.Exists(_scratch)) Directory.Delete(_scratch, true);
        Directory.CreateDirectory(_scratch);
        return _scratch;
    }

    /// <summary>The same bytes as each of the device's state files; the services that read them answer the game's calls.</summary>
    private void DeviceState(byte[] data)
    {
        var folder = Scratch();
        var device = Path.Combine(folder, "device");
        Directory.CreateDirectory(Path.Combine(device, "patch"));
        foreach (var name in new[] { "service.json", "leaderboards.json", Path.Combine("patch", "index.json") })
            File.WriteAllBytes(Path.Combine(device, name), data);
        var lines = new List<string>();
        using (var runtime = new Runtime(seed: 1))
        {
            runtime.Log.AddSink(line => { lock (lines) lines.Add(line); });
            runtime.Resources.RootFolder = GameRig.ResourcesFolder();
            runtime.Platform.SetDataFolder(folder);
            var d = DesktopDevice.Install(runtime, new DeviceOptions { DataFolder = device });
            var api = KorvGameIServiceAPI.Instance;
            api.SetHandler(Rig.ServiceHandler);
            _ = api.GetPlayerName();
            _ = api.IsLoggedIn();
            _ = api.PlayerGetLocalMetaByKey("coins");
            api.PlayerGetMetaByKey("coins");
            api.Counter("k", true);
            api.PlayerSetMetaByKey("coins", "3");
            api.PlayerClearMetaByKey("k", "t");
            api.PlayerRegisterToRealm("r");
            var center = KorvGameCenter.Instance;
            center.SetLeaderboardScore("normal", 9);
            center.SetLeaderboardScore("hell", 2);
            var patcher = KorvGamePatcher.Instance;
            _ = patcher.IsPatchFileExist("https://x/a");
            _ = patcher.GetPatchFilePath("https://x/a");
            for (int i = 0; i < 3; i++) runtime.Tick(1 / 60.0);
            // Gives the device up to ten seconds to finish pending work while the runtime still
            // exists, before the log is judged.
            d.Flush(TimeSpan.FromSeconds(10));
        }
        // Read after the runtime is disposed, so lines logged during disposal count too. An error
        // that was caught and only logged shows up here by the word "Exception".
        lock (lines)
            foreach (var line in lines)
                if (line.Contains("Exception", StringComparison.Ordinal)) throw new FuzzFault("the device logged an exception: " + PrintableText.Quote(line, 200));
    }

    /// <summary>The bytes as the web log's kept file at start; a collector takes every record but those that say "reject".</summary>
    private void WebLogKept(byte[] data)
    {
        var folder = Scratch();
        File.WriteAllBytes(Path.Combine(folder, WebLogSender.KeptFile), data);
        var log = new Log();
        var lines = new List<string>();
        log.AddSink(line => { lock (lines) lines.Add(line); });
        using var http = new HttpFacility(new Collector());
        // The collector answers in process, so the address is not contacted; the zero retry wait
        // keeps refused records from using up the 20 s limit below.
        var sender = new WebLogSender(http, new MainThreadQueue(), "http://127.0.0.1:9/q.php", new DeviceFolder(folder, log), log, 5) { RetryWait = _ => TimeSpan.Zero };
        sender.SendKept();
        if (!sender.Idle().Wait(TimeSpan.FromSeconds(20))) throw new FuzzFault("the web log did not finish its kept records");
        var kept = new FileInfo(Path.Combine(folder, WebLogSender.KeptFile));
        // The file may be gone or may still hold refused records, but what remains must fit the
        // cap even when the input was larger.
        if (kept.Exists && kept.Length > WebLogSender.MaxKeptBytes) throw new FuzzFault($"the kept file is {kept.Length} bytes");
        lock (lines)
            foreach (var line in lines)
                if (line.StartsWith("warning: device web log:", StringComparison.Ordinal)) throw new FuzzFault("the web log failed: " + PrintableText.Quote(line, 200));
    }

    private sealed class Collector : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            // The match is case-sensitive: a body with "reject" gets a 500, while "Reject" or an
            // empty body gets a 200.
            return new HttpResponseMessage(body.Contains("reject", StringComparison.Ordinal) ? HttpStatusCode.InternalServerError : HttpStatusCode.OK)
            {
                Content = new StringContent("ok"),
            };
        }
    }
}

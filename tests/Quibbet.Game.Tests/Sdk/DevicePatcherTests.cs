/*
 * Runs the patcher plugin through the desktop device against a local content server. Each test
 * builds an SdkRig, hooks its callbacks onto the KorvGamePatcher singleton through Listen, calls
 * InitPatcher, and then runs frames until "complete" is heard. Only after that are the patch
 * folder, the log and the requests received by the server checked. The callbacks must be set
 * before InitPatcher, because the filter decides which entries are fetched. The last two tests
 * need no patch run: one starts from a prepared index file, the other calls the remaining patcher
 * methods directly.
 */
using Quibbet.Tests;
using KorvGameLib;
using Quibbet.Device;

namespace Quibbet.Game.Tests.Sdk;

/// <summary>The patcher's plugin path: the desktop device's native patcher.</summary>
public sealed class DevicePatcherTests
{
    private const string CmsId = "quibbet_android_googlemarket";

    /// <summary>
    /// Records the callbacks in one list, so a test can compare their order as well as their
    /// content. Progress is written in the invariant culture, as a decimal comma on the machine
    /// running the tests would break the comparison with "33.333336". The filter's return value is
    /// the list the patcher goes on to download.
    /// </summary>
    private static List<string> Listen(KorvGamePatcher patcher, Func<string, string> filter)
    {
        var heard = new List<string>();
        patcher.SetOnDownloadStatus = p => heard.Add(p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        patcher.SetOnFirstTimeAppInstall = () => heard.Add("first-run");
        patcher.SetOnPatchComplete = () => heard.Add("complete");
        patcher.SetOnCheckToBeUpdatedFileEngine = s => filter(s);
        return heard;
    }

    [Fact]
    public void Filtered_entries_are_downloaded_into_the_data_folder_and_a_wrong_checksum_is_refused()
    {
        // The third member of an entry overrides its checksum. Only env.json gets one, and it does
        // not match the content "{}", so that entry must be refused after its download.
        using var server = new ContentServer(("strings.tsv", "key\ten\tko\n", null), ("env.json", "{}", "0123456789abcdef0123456789abcdef"), ("skip.png", "S", null));
        server.ServeVersionAt($"/version/{CmsId}_gals");
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, ContentServerScheme = "http" });
        var patcher = KorvGamePatcher.Instance;
        string? offered = null;
        // The game's filter keeps the first two entries.
        var heard = Listen(patcher, list => { offered = list; return "[" + string.Join(",", System.Text.Json.JsonDocument.Parse(list).RootElement.EnumerateArray().Take(2).Select(e => e.GetRawText())) + "]"; });
        patcher.InitPatcher(CmsId, "com.korvgames.quibbet", server.Host);
        Assert.True(rig.RunUntil(() => heard.Contains("complete")));
        // The filter must be offered the server's list unchanged, all three entries, before
        // anything is dropped.
        Assert.Equal(server.DataJson, offered);
        // Two kept entries still move in thirds, and the refused env.json does not keep progress
        // from reaching 100. The digits are those of single precision: 1f / 3 * 100 prints
        // 33.333336, while 100f / 3 would print 33.333332, so reordering that arithmetic breaks
        // this line.
        Assert.Equal(new[] { "0", "33.333336", "66.66667", "100", "first-run", "complete" }, heard);

        var good = server.FileUrl("strings.tsv");
        Assert.True(patcher.IsPatchFileExist(good));
        var path = patcher.GetPatchFilePath(good);
        Assert.StartsWith(Path.Combine(rig.Device!.DataFolder, "patch") + Path.DirectorySeparatorChar, path);
        Assert.Equal("key\ten\tko\n", File.ReadAllText(path));
        Assert.Equal(ContentServer.Md5("key\ten\tko\n"), rig.Await(patcher.CalcMD5(path)));

        // A refused file counts as not patched: no path is given for it, and an empty string
        // stands for "none".
        Assert.False(patcher.IsPatchFileExist(server.FileUrl("env.json")));
        Assert.Equal("", patcher.GetPatchFilePath(server.FileUrl("env.json")));
        Assert.True(rig.Logged("checksum does not match"));
        // skip.png was offered but filtered out, so it must not even be requested.
        Assert.DoesNotContain(server.Received, r => r.Path == "/files/skip.png");
        Assert.Equal(0, rig.Runtime.Platform.Bridge.OpenHandles);
    }

    [Fact]
    public void An_entry_past_its_listed_size_or_over_plain_http_to_another_host_is_not_kept()
    {
        // The body is 50,000 bytes but its entry will list 1000, so the download has to stop at
        // the listed size.
        var big = new string('b', 50_000);
        using var server = new ContentServer(("big.tsv", big, null), ("ok.tsv", "fine", null));
        server.ServeVersionAt($"/version/{CmsId}_gals");
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, ContentServerScheme = "http" });
        var patcher = KorvGamePatcher.Instance;
        // The checksum is computed from the real content, so a refusal in this test can only come
        // from the size or the host.
        string Entry(string url, string content, int size) => $"{{\"url\":\"{url}\",\"checksum\":\"{ContentServer.Md5(content)}\",\"size\":{size}}}";
        // The offered list is ignored and replaced by three entries of the test's own. The good
        // one comes last, which shows that two refusals before it do not end the run.
        var heard = Listen(patcher, _ => "[" + string.Join(",",
            Entry(server.FileUrl("big.tsv"), big, 1000),
            Entry("http://cms.korvgames.example/files/ok.tsv", "fine", 4),
            Entry(server.FileUrl("ok.tsv"), "fine", 4)) + "]");
        patcher.InitPatcher(CmsId, "app", server.Host);
        Assert.True(rig.RunUntil(() => heard.Contains("complete")));

        Assert.False(patcher.IsPatchFileExist(server.FileUrl("big.tsv")));
        Assert.True(rig.Logged("answer over the 1000-byte cap"));
        Assert.False(patcher.IsPatchFileExist("http://cms.korvgames.example/files/ok.tsv"));
        Assert.True(rig.Logged("plain http is only for this machine, not cms.korvgames.example"));
        Assert.Equal("fine", File.ReadAllText(patcher.GetPatchFilePath(server.FileUrl("ok.tsv"))));
        // A download that was cut off must not leave its partial file behind.
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.Device!.DataFolder, "patch"), "*.part"));
    }

    [Fact]
    public void The_first_run_is_reported_once_per_install_and_a_dead_server_completes_quickly()
    {
        // Both rigs below get this same folder, as the second can only know that the first run is
        // over from what the first one stored.
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        var started = DateTime.UtcNow;
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, ContentServerScheme = "http" }, data))
        {
            var heard = Listen(KorvGamePatcher.Instance, s => s);
            KorvGamePatcher.Instance.InitPatcher(CmsId, "app", TestHttpServer.DeadHost);
            Assert.True(rig.RunUntil(() => heard.Contains("complete")));
            // With no list to fetch there are no steps between, so progress goes from 0 straight
            // to 100 and completion is still reported.
            Assert.Equal(new[] { "0", "100", "first-run", "complete" }, heard);
            // Whatever is still to be written has to be on disk before the second rig reads the
            // folder.
            rig.Device!.Flush(TimeSpan.FromSeconds(30));
        }
        // Refused at once: nothing waits out the requests' 60 s time-out (a guard that holds on a busy machine too).
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30));
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, ContentServerScheme = "http" }, data))
        {
            var heard = Listen(KorvGamePatcher.Instance, s => s);
            KorvGamePatcher.Instance.InitPatcher(CmsId, "app", TestHttpServer.DeadHost);
            Assert.True(rig.RunUntil(() => heard.Contains("complete")));
            // The same sequence without "first-run": the folder already remembers the install.
            Assert.Equal(new[] { "0", "100", "complete" }, heard);
        }
    }

    [Fact]
    public void A_hand_edited_patch_index_answers_not_patched_instead_of_throwing()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "device", "patch"));
        // Two kinds of damage: the first entry has a number where a file name belongs, the second
        // a path that climbs out. From device/patch, "../../prefs.json" would lead to prefs.json
        // in the data folder itself, so it must not be handed out as a patch file.
        File.WriteAllText(Path.Combine(data, "device", "patch", "index.json"), "{\"http://x/a.tsv\":{\"file\":5},\"http://x/b.tsv\":{\"file\":\"../../prefs.json\"}}");
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, ContentServerScheme = "http" }, data))
        {
            var patcher = KorvGamePatcher.Instance;
            Assert.False(patcher.IsPatchFileExist("http://x/a.tsv"));
            Assert.Equal("", patcher.GetPatchFilePath("http://x/b.tsv"));
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void The_rest_of_the_native_patcher_answers()
    {
        using var server = new ContentServer();
        server.Set("/hello.txt", Answer.Ok("hello"));
        server.Set("/gone.txt", Answer.Text(404, "an error page"));
        using var rig = SdkRig.WithDevice();
        var patcher = KorvGamePatcher.Instance;
        // Null means the callback has not come yet, which keeps "not called" apart from the false
        // that is expected.
        bool? closed = null;
        patcher.SetOnEventPopupClosed = b => closed = b;
        patcher.ShowEvents();
        Assert.True(rig.RunUntil(() => closed != null));
        Assert.False(closed);
        Assert.Equal("hello", rig.Await(patcher.GetTextDataFromUrl("http://" + server.Host + "/hello.txt")));
        // An error answer has no text, and plain http is for loopback addresses only (0.0.0.0 is none, though it never leaves the machine).
        Assert.Equal("", rig.Await(patcher.GetTextDataFromUrl("http://" + server.Host + "/gone.txt")));
        Assert.Equal("", rig.Await(patcher.GetTextDataFromUrl("http://0.0.0.0:9/x.txt")));
        Assert.True(rig.Logged("plain http is only for this machine"));
        // A missing file gives an empty checksum instead of an exception.
        Assert.Equal("", rig.Await(patcher.CalcMD5(Path.Combine(rig.DataFolder, "missing"))));
        Assert.True(patcher.GetVirtualMemory() > 0);
        // One and long.MaxValue are the two extremes, so the answers do not depend on how full the
        // disk is.
        Assert.True(patcher.CheckFreeSpace(rig.DataFolder, 1));
        Assert.False(patcher.CheckFreeSpace(rig.DataFolder, long.MaxValue));
        patcher.SetEngineMode(true);
        Assert.True(rig.Device!.Patcher.EngineMode);
    }
}

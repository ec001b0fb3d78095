/*
 * Tests the web log from the call that logs an event to the record the collector receives, and
 * what becomes of records that cannot be delivered. With the device, events become JSON records
 * that are posted in order; those not delivered go to a kept file in the device folder and are
 * sent first at the next start, while refused ones move to a separate file. Tests that span a
 * restart run two rigs one after the other on the same data folder, which they delete themselves.
 * Settle or WebLogIdle must come before reading files or counts, since sending goes on in the
 * background.
 */
using Quibbet.Tests;
using System.Text.Json.Nodes;
using KorvGameLib;
using Quibbet.Device;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Sdk;

public sealed class WebLogTests
{
    /// <summary>
    /// The caller disposes both; the collector has to outlive the rig, which may still be sending
    /// while it closes.
    /// </summary>
    private static (SdkRig Rig, TestHttpServer Collector) WithCollector(int status = 200)
    {
        var collector = new TestHttpServer(_ => Answer.Ok("ok"));
        var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = collector.Url("/q.php") });
        return (rig, collector);
    }

    /// <summary>
    /// Parses the request bodies in the order of arrival, so comparisons on the result also check
    /// the sending order.
    /// </summary>
    private static List<JsonObject> Records(TestHttpServer collector) =>
        collector.Received.Select(r => JsonNode.Parse(r.Text)!.AsObject()).ToList();

    /// <summary>
    /// Keeps the record's own key order and throws on a value that is not a JSON string, so a score
    /// of 3 must travel as "3".
    /// </summary>
    private static string Pairs(JsonObject record) =>
        string.Join(",", record["args"]!.AsObject().Select(kv => kv.Key + "=" + kv.Value!.GetValue<string>()));

    /// <summary>
    /// Frames run until enough records have arrived, then the flush lets the sender finish its own
    /// side, such as tidying the kept file.
    /// </summary>
    private static void Settle(SdkRig rig, TestHttpServer collector, int records)
    {
        Assert.True(rig.RunUntil(() => collector.Received.Count >= records));
        rig.Device!.Flush(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void Events_reach_the_collector_with_common_fields_first_and_the_pairs_rules()
    {
        var (rig, collector) = WithCollector();
        using (rig) using (collector)
        {
            KorvGameWebLog.FuncToAttachLog = common => common["user"] = "u1";
            KorvGameWebLog.Log("gameover", new Dictionary<string, object> { ["score"] = 3, ["mode"] = "normal", ["user"] = "again" });
            // The array is read as key, value, key, value; the last key here has no partner and is
            // dropped.
            KorvGameWebLog.Log("pairs3", new[] { "k1", "v1", "k2" });
            // A repeated key keeps its last value, so one pair, k=b, is left.
            KorvGameWebLog.Log("pairs4", new[] { "k", "a", "k", "b" });
            // Null pairs still send the event, but with no arguments at all: even the common
            // "user" is missing from the expected record.
            KorvGameWebLog.Log("bare", (Dictionary<string, object>?)null);
            // A null event name sends nothing, which is why four records are expected from five
            // calls.
            KorvGameWebLog.Log(null);
            Settle(rig, collector, 4);
            var r = Records(collector);
            Assert.Equal(new[] { "gameover", "pairs3", "pairs4", "bare" }, r.Select(x => x["event"]!.GetValue<string>()));
            // The common "user" goes first; the event's own "user" is sent after it (and, joined into one record, wins).
            Assert.Equal("user=again,score=3,mode=normal", Pairs(r[0]));
            Assert.Equal("user=u1,k1=v1", Pairs(r[1]));
            Assert.Equal("user=u1,k=b", Pairs(r[2]));
            Assert.Equal("", Pairs(r[3]));
            Assert.Equal(rig.Runtime.Platform.InstallId, KorvGameWebLog.GetDeviceID());
            Assert.Equal(rig.Runtime.Platform.InstallId, r[0]["id"]!.GetValue<string>());
            // Each handle the calls opened on the native bridge must have been released again.
            Assert.Equal(0, rig.Runtime.Platform.Bridge.OpenHandles);
        }
    }

    [Fact]
    public void A_pause_logs_the_foreground_time_rounded_half_to_even()
    {
        var (rig, collector) = WithCollector();
        using (rig) using (collector)
        {
            // The log object is brought into being before any time is played, so that it is there
            // for the whole of the first stretch.
            _ = KorvGameWebLog.Instance;
            // A sixteenth of a second is exact in binary, so 40 ticks add up to exactly 2.5 s and
            // the rounding meets a true half.
            void Play(int sixteenths) { for (int i = 0; i < sixteenths; i++) rig.Runtime.Tick(0.0625); }
            Play(40); rig.Runtime.SetApplicationPaused(true); rig.Runtime.SetApplicationPaused(false); // 2.5 s
            Play(56); rig.Runtime.SetApplicationPaused(true); rig.Runtime.SetApplicationPaused(false); // 3.5 s
            Play(6); rig.Runtime.SetApplicationPaused(true); rig.Runtime.SetApplicationPaused(false);  // 0.375 s
            Settle(rig, collector, 2);
            // The third stretch, 0.375 s, rounds to 0 and must send nothing; these extra frames
            // give a wrong record time to turn up.
            rig.RunFor(0.5);
            var r = Records(collector);
            Assert.All(r, x => Assert.Equal("tts", x["event"]!.GetValue<string>()));
            // 2.5 goes down to 2 and 3.5 up to 4, each to the even neighbour; rounding halves up
            // would give 3 and 4.
            Assert.Equal(new[] { "stime=2", "stime=4" }, r.Select(Pairs));
        }
    }

    [Fact]
    public void Records_kept_while_the_collector_is_away_are_sent_at_the_next_start_in_order()
    {
        // Named here rather than by the rig because two rigs in turn must find the same kept file.
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = "http://" + TestHttpServer.DeadHost + "/q.php" }, data))
        {
            // Short waits let the retries against the dead host run quickly within the flush.
            rig.Device!.WebLog.Sender.RetryWait = _ => TimeSpan.FromMilliseconds(10);
            KorvGameWebLog.Log("first", new[] { "a", "1" });
            KorvGameWebLog.Log("second", new[] { "b", "2" });
            rig.Device.Flush(TimeSpan.FromSeconds(10));
            // One line per record, both on disk while the first rig is still open.
            Assert.Equal(2, File.ReadAllLines(Path.Combine(rig.Device.DataFolder, WebLogSender.KeptFile)).Length);
        }
        using var collector = new TestHttpServer(_ => Answer.Ok("ok"));
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = collector.Url("/q.php") }, data))
        {
            // Logged after the kept records were found, so it must go out behind them.
            KorvGameWebLog.Log("third");
            Settle(rig, collector, 3);
            Assert.Equal(new[] { "first", "second", "third" }, Records(collector).Select(x => x["event"]!.GetValue<string>()));
            // The file goes away once its records are delivered; if it stayed, the next start
            // would send them again.
            Assert.False(File.Exists(Path.Combine(rig.Device!.DataFolder, WebLogSender.KeptFile)));
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_record_torn_by_a_crash_is_dropped_and_the_records_after_it_still_go_out_whole()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        // The rig places the device folder under this name inside the data folder, so the file
        // must be planted there before the device starts.
        Directory.CreateDirectory(Path.Combine(data, "device"));
        // A crash in the middle of keeping a record leaves it cut short, without its line end.
        File.WriteAllText(Path.Combine(data, "device", WebLogSender.KeptFile), "{\"event\":\"first\"}\n{\"event\":\"to");
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = "http://" + TestHttpServer.DeadHost + "/q.php" }, data))
        {
            rig.Device!.WebLog.Sender.RetryWait = _ => TimeSpan.FromMilliseconds(10);
            // This record joins a file that ends in the middle of a line. Appended straight after
            // the fragment, it would become part of one unreadable line and be lost with it.
            KorvGameWebLog.Log("second");
            rig.Device.Flush(TimeSpan.FromSeconds(10));
        }
        using var collector = new TestHttpServer(_ => Answer.Ok("ok"));
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = collector.Url("/q.php") }, data))
        {
            KorvGameWebLog.Log("third");
            Settle(rig, collector, 3);
            // "first", whole before the tear, and "second", written after it, both survive two
            // starts; the fragment alone is missing.
            Assert.Equal(new[] { "first", "second", "third" }, Records(collector).Select(x => x["event"]!.GetValue<string>()));
            Assert.True(rig.Logged("not a whole record"));
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void Records_still_waiting_at_quit_are_kept_rather_than_lost()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        string kept;
        var started = DateTime.UtcNow;
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = "http://" + TestHttpServer.DeadHost + "/q.php" }, data))
        {
            // No frame or flush follows, so closing the rig is what has to bring these records to
            // disk.
            for (int i = 0; i < 3; i++) KorvGameWebLog.Log("e" + i);
            kept = Path.Combine(rig.Device!.DataFolder, WebLogSender.KeptFile);
        }
        // Quitting gives the sends a second; the retries' schedule (without end while the collector is away) is never waited out.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30));
        // Read after the rig is closed, since the path was saved while the device still existed.
        Assert.Equal(new[] { "e0", "e1", "e2" }, File.ReadAllLines(kept).Select(l => JsonNode.Parse(l)!["event"]!.GetValue<string>()));
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_record_on_the_wire_at_quit_is_let_finish_and_not_kept_to_be_sent_twice()
    {
        // The 300 ms delay leaves the send unanswered when the rig starts to close.
        using var collector = new TestHttpServer(_ => { Thread.Sleep(300); return Answer.Ok("ok"); });
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        string kept;
        // Quit's wait for the send on the wire is lengthened so the slow answer is not cut off on a busy machine.
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = collector.Url("/q.php"), QuitSendSeconds = 60 }, data))
        {
            KorvGameWebLog.Log("gameover");
            // No frame: a frame would wait for the answer. The collector has the record; its answer is on the way.
            Assert.True(SpinWait.SpinUntil(() => collector.Received.Count == 1, TimeSpan.FromSeconds(60)));
            kept = Path.Combine(rig.Device!.DataFolder, WebLogSender.KeptFile);
        }
        // A kept file here would mean that a record the collector already has is sent again at the
        // next start.
        Assert.False(File.Exists(kept));
        Assert.Single(collector.Received);
        Directory.Delete(data, true);
    }

    [Fact]
    public void Without_a_collector_records_are_kept_and_the_file_stays_under_1_MB()
    {
        // The default options name no collector, so records go straight to the kept file.
        using var rig = SdkRig.WithDevice();
        var sender = rig.Device!.WebLog.Sender;
        var filler = new string('x', 10_000);
        // Each record is a little over 10,000 bytes, so 120 of them make about 1.2 MB and the
        // oldest must give way.
        for (int i = 0; i < 120; i++) sender.Send($"{{\"n\":{i},\"pad\":\"{filler}\"}}");
        rig.WebLogIdle();
        var path = Path.Combine(rig.Device.DataFolder, WebLogSender.KeptFile);
        // The lower bound catches a trim that throws away far more than it needs to.
        Assert.InRange(new FileInfo(path).Length, 900_000, WebLogSender.MaxKeptBytes);
        var lines = File.ReadAllLines(path);
        Assert.Contains("\"n\":119,", lines[^1]);
        // The comma after the number keeps this from matching records such as 10 or 100.
        Assert.DoesNotContain(lines, l => l.Contains("\"n\":0,"));
        Assert.True(rig.Logged("oldest record(s) dropped"));
    }

    [Fact]
    public void A_hand_edited_kept_file_past_the_bound_is_cut_at_start_to_its_newest_records()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        var kept = Path.Combine(data, "device", WebLogSender.KeptFile);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        var pad = new string('x', 1000);
        using (var w = new StreamWriter(kept))
            for (int i = 0; i < 20_000; i++) w.Write($"{{\"n\":{i},\"pad\":\"{pad}\"}}\n"); // about 20 MB
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir }, data))
        {
            rig.WebLogIdle();
            // A line is at most 1,021 bytes with its line end, so a gap under 1,100 means the file
            // is about as full as whole records allow.
            Assert.InRange(new FileInfo(kept).Length, WebLogSender.MaxKeptBytes - 1100, WebLogSender.MaxKeptBytes);
            var lines = File.ReadAllLines(kept);
            Assert.All(lines, l => JsonNode.Parse(l)); // whole records only
            Assert.Contains("\"n\":19999,", lines[^1]);
            // Dropped and remaining records must add up to the 20,000 written.
            Assert.True(rig.Logged($"{20_000 - lines.Length} oldest record(s) dropped"));
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_record_the_collector_keeps_refusing_is_set_aside_and_the_ones_behind_it_go_out()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "device"));
        File.WriteAllText(Path.Combine(data, "device", WebLogSender.KeptFile),
            "{\"event\":\"first\"}\n{\"event\":\"malformed\"}\n{\"event\":\"broken\"}\n{\"event\":\"last\"}\n");
        // The answer depends on the record's text, so each retry of a bad record is refused in the
        // same way.
        using var collector = new TestHttpServer(r => r.Text.Contains("malformed") ? Answer.Text(400, "bad record")
            : r.Text.Contains("broken") ? Answer.Text(500, "crashed") : Answer.Ok("ok"));
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = collector.Url("/q.php") }, data))
        {
            rig.Device!.WebLog.Sender.RetryWait = _ => TimeSpan.FromMilliseconds(10);
            KorvGameWebLog.Log("new");
            // Seven requests: one each for "first", "broken", "last" and "new", and three for
            // "malformed".
            Assert.True(rig.RunUntil(() => collector.Received.Count >= 7));
            rig.WebLogIdle();
            var events = Records(collector).Select(x => x["event"]!.GetValue<string>()).ToList();
            // Three tries for the 400, one for the 500 (final), and everything behind them still sent.
            Assert.Equal(new[] { "first", "malformed", "malformed", "malformed", "broken", "last" }, events.Where(e => e != "new"));
            Assert.Contains("new", events);
            var aside = File.ReadAllLines(Path.Combine(rig.Device.DataFolder, WebLogSender.RejectedFile));
            // Refused records are stored whole and in order, so they can still be read, yet they
            // no longer block the queue.
            Assert.Equal(new[] { "malformed", "broken" }, aside.Select(l => JsonNode.Parse(l)!["event"]!.GetValue<string>()));
            Assert.False(File.Exists(Path.Combine(rig.Device.DataFolder, WebLogSender.KeptFile)));
            Assert.True(rig.Logged("the collector refused a record (HTTP 400"));
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_collector_that_answers_megabytes_has_taken_the_record_once()
    {
        var data = Path.Combine(Path.GetTempPath(), "quibbet-sdk-" + Guid.NewGuid().ToString("N"));
        // 3 << 20 is 3,145,728 bytes of answer; the status alone must settle that the record was
        // taken, whatever the size of the body.
        using var collector = new TestHttpServer(_ => new Answer(200, new byte[3 << 20]));
        using (var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = collector.Url("/q.php") }, data))
        {
            KorvGameWebLog.Log("gameover");
            Assert.True(rig.RunUntil(() => collector.Received.Count == 1));
            rig.WebLogIdle();
            Assert.False(File.Exists(Path.Combine(rig.Device!.DataFolder, WebLogSender.KeptFile)));
        }
        // Counted after the rig has closed, so a repeat sent while quitting would show up too.
        Assert.Single(collector.Received);
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_plain_http_collector_on_another_host_is_never_sent_the_install_id()
    {
        // The collectors in the other tests are plain http as well, but on this machine; here the
        // host is another one, so the address is refused.
        using var rig = SdkRig.WithDevice(dir => new DeviceOptions { DataFolder = dir, CollectorUrl = "http://log.korvgames.example/q.php" });
        KorvGameWebLog.Log("gameover");
        rig.WebLogIdle();
        Assert.True(rig.Logged("collector http://log.korvgames.example/q.php refused (plain http is only for this machine"));
        // Refusing the address must not lose the event, which is kept as if no collector were set.
        Assert.Contains("gameover", File.ReadAllText(Path.Combine(rig.Device!.DataFolder, WebLogSender.KeptFile)));
    }

    [Fact]
    public void Off_the_device_an_event_is_a_debug_line_and_the_device_id_is_made_once_per_install()
    {
        using var rig = SdkRig.Bare();
        KorvGameWebLog.Log("gameover", new Dictionary<string, object> { ["score"] = 12 });
        Assert.True(rig.Logged("KorvGameWebLog.Log(gameover, {score=12})"));
        var id = KorvGameWebLog.GetDeviceID();
        // Without the device the id is a generated GUID, and the second call must return the same
        // one rather than make another.
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, KorvGameWebLog.GetDeviceID());
    }
}

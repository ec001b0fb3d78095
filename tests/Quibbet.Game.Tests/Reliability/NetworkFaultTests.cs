using Quibbet.Tests;
using System.Diagnostics;
using Quibbet.Game.Tests.Sdk;
using Quibbet.Game.Tests.TestSupport;
using Xunit.Abstractions;

namespace Quibbet.Game.Tests.Reliability;

[CollectionDefinition("network faults", DisableParallelization = true)]
public sealed class NetworkFaultCollection { }

/// <summary>
/// The whole app with its content server and log collector both on a server that misbehaves: the
/// content check gives up in its time, the frames never wait on the network, memory holds no answer
/// past its cap, nothing follows a redirect elsewhere, and every event the game logs is taken by the
/// collector, kept on disk and sent at the next start, or (refused) set aside. Alone in their collection, so the memory figures are theirs.
/// The longest frame and the peak memory are reported as figures, not asserted: the machine's load is not the game's.
/// </summary>
[Collection("network faults")]
public sealed class NetworkFaultTests(ITestOutputHelper output)
{
    private const float Timeout = 0.5f;

    public static TheoryData<string> Faults()
    {
        var data = new TheoryData<string>();
        foreach (var f in TestHttpServer.Faults) data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Under_a_faulty_server_the_game_plays_on_and_keeps_its_events(string fault)
    {
        using var server = TestHttpServer.Faulty(fault);
        var folder = AppHost.NewFolder();
        var meter = new FrameMeter();
        double patcherSeconds;
        try
        {
            var clock = Stopwatch.StartNew();
            using (var app = Start(folder, server.Port))
            {
                meter.Attach(app.Runtime);
                app.ReachTitle();
                meter.Reset(); // the boot's loading is not the network's
                long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

                // Two runs that end on the ground: two game-over events for the collector.
                app.Click("BtnNormal");
                app.RunUntil(() => app.Game?.mSharkPlayer != null, "the run");
                for (int death = 0; death < 2; death++)
                {
                    app.Step(3);
                    app.Tap();
                    int deaths = app.Data.PlayCount;
                    app.RunUntil(() => app.Data.PlayCount > deaths, "a death");
                    app.RunUntil(() => app.DialogStack.Contains(nameof(ResultDialog)), "the result");
                    app.Step(20);
                    app.Click("BtnClose");
                    app.RunUntil(() => !app.Data.DidStartGame && app.DialogStack.Contains(nameof(TutorialDialog)), "the next run");
                }
                Wait(app, () => app.Logged("Patch Progress : 100"), "the content check's end");
                patcherSeconds = clock.Elapsed.TotalSeconds;
                // The web log has tried every record: taken, kept or set aside.
                Wait(app, () => app.Device!.WebLog.Sender.Idle().IsCompleted, "the web log's tries");
                long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
                meter.Sample();

                output.WriteLine($"{fault}: longest frame {meter.LongestMs:0.0} ms over {meter.Frames} frames, peak managed heap {meter.PeakHeapMB:0} MB, " +
                                 $"peak RSS {meter.PeakRssMB:0} MB, allocated {allocated >> 20} MB, content check ended after {patcherSeconds:0.0} s, " +
                                 $"server sent {server.BytesSent >> 20} MB, at most {server.PeakConnections} connections");
                Sdk.ReliabilityFigures.Write("network", $"{fault}: longest_frame_ms={meter.LongestMs:0.0} peak_heap_mb={meter.PeakHeapMB:0} peak_rss_mb={meter.PeakRssMB:0} allocated_mb={allocated >> 20} patcher_s={patcherSeconds:0.0}");
                // Read whole, a 100 MB answer, a bomb or an endless body would be hundreds of megabytes.
                Assert.InRange(allocated, 0, 64L << 20);
                Assert.InRange(server.PeakConnections, 0, 8); // a retry never piles up connections
                Assert.Equal(0, server.CameElsewhere); // an answer's redirect takes no record and no fetch anywhere else
            }

            var device = Path.Combine(folder, "device");
            var kept = Lines(Path.Combine(device, "weblog.jsonl"));
            var setAside = Lines(Path.Combine(device, "weblog.rejected.jsonl"));
            var taken = fault is "100 MB" or "100 MB without a length" or "gzip bomb" or "endless body" ? server.Bodies : new List<string>();
            int gameOvers = kept.Concat(setAside).Concat(taken).Count(l => l.Contains("\"gameover\""));
            Assert.True(gameOvers >= 2, $"{gameOvers} game-over events accounted for; kept: {kept.Count}, set aside: {setAside.Count}");
            Assert.InRange(new FileInfo(Path.Combine(device, "weblog.jsonl")).Exists ? new FileInfo(Path.Combine(device, "weblog.jsonl")).Length : 0, 0, 1_000_000);
            Assert.Empty(Directory.Exists(Path.Combine(device, "patch")) ? Directory.GetFiles(Path.Combine(device, "patch"), "*.part") : Array.Empty<string>());

            // The next start, with a collector that works, sends what was kept and empties the file.
            if (kept.Count > 0)
            {
                using var good = new TestHttpServer(_ => Answer.Ok("ok"));
                using var app = Start(folder, server.Port, "http://" + good.Host + "/q.php");
                Wait(app, () => !File.Exists(Path.Combine(device, "weblog.jsonl")), "the kept records sent");
                Assert.True(good.Received.Count(r => r.Text.Contains("\"gameover\"")) >= kept.Count(l => l.Contains("\"gameover\"")));
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static AppHost Start(string folder, int port, string? collector = null) => new(new AppHost.Options
    {
        SkipIntro = true,
        DataFolder = folder,
        ContentHost = "localhost:" + port, // the content server answers as quibbet.localhost
        ContentScheme = "http",
        CollectorUrl = collector ?? $"http://127.0.0.1:{port}/q.php",
        HttpTimeoutSeconds = Timeout,
    });

    /// <summary>Frames at a player's pace until the condition holds: the network answers in real time, whatever the frame count.</summary>
    private static void Wait(AppHost app, Func<bool> condition, string what, double realSeconds = 60)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"{what}: not within {realSeconds} s");
            app.Step();
            Thread.Sleep(2);
        }
    }

    private static List<string> Lines(string path) => File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : new();
}

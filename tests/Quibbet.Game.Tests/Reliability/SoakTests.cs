using System.Diagnostics;
using System.Text.Json.Nodes;
using Quibbet.Engine.Hosting;
using Quibbet.Game.Tests.Sdk;
using Quibbet.Game.Tests.TestSupport;
using Quibbet.Tests.Reliability;
using Xunit.Abstractions;

namespace Quibbet.Game.Tests.Reliability;

/// <summary>
/// The whole app played for a long time in one mode (deaths, revives, restarts, home and back,
/// pauses, the options and the quit question between runs): what a session holds must not grow.
/// The state dump's counts (objects, routines, tweens, delayed calls, overlays, frame streams,
/// subscriptions, colliders, native handles) and the pools' sizes peak no higher in the last part
/// than in the first (give or take a rare moment); the managed heap after a full collection stays within a margin. CI plays ten
/// minutes of game time a mode; scripts/reliability.sh soak plays two hours (QB_SOAK_HOURS). The
/// window's focus lost and gained every second for as long, each gain running the sibling-app
/// lookup on a stand-in xdg-mime, leaves the process's open descriptors where they were.
/// </summary>
[Collection("network faults")]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("normal", "BtnNormal")]
    [InlineData("hell", "BtnHard")]
    [InlineData("fantasy", "BtnSpaceFantasy")]
    public void A_long_session_holds_no_more_at_its_end_than_at_its_start(string mode, string button)
    {
        double seconds = Hours() * 3600;
        var folder = AppHost.NewFolder();
        Directory.CreateDirectory(folder);
        // Best scores that open space fantasy.
        File.WriteAllText(Path.Combine(folder, "prefs.json"),
            "{\"format\":1,\"values\":{\"userdata.sav\":{\"string\":\"{\\\"best_score\\\":60,\\\"best_score_hell\\\":12,\\\"best_score_record\\\":60,\\\"best_score_record_hell\\\":12,\\\"best_score_spacefantasy\\\":0,\\\"best_score_record_spacefantasy\\\":0,\\\"point\\\":0}\"}}}");
        try
        {
            using var app = new AppHost(new AppHost.Options { DataFolder = folder, SkipIntro = true, KeepLog = false });
            var script = ScriptParser.Parse(SessionScript.Make(seed: mode.Length * 7919, seconds, button), "soak");
            var runner = new ScriptRunner(app.Runtime, script, app.Host.Input);
            runner.Attach();
            // Peaks of the first and the last third (past the first minute), kept as they come: the test holds nothing that grows.
            var first = new Dictionary<string, int>();
            var last = new Dictionary<string, int>();
            var memory = new List<(string When, double HeapMB, double RssMB)>();
            long frames = (long)Math.Ceiling(seconds * 60);
            var watch = Stopwatch.StartNew();
            for (long f = 0; f < frames && !app.Runtime.HasQuit; f++)
            {
                app.Host.Step();
                if (f % 30 == 0 && f >= 3600 && (f < frames / 3 || f >= frames * 2 / 3)) Peak(f < frames / 3 ? first : last, Sample(app));
                if (f == 5 * 3600 || f == frames / 2 || f == frames - 1) memory.Add((f == 5 * 3600 ? "start" : f == frames - 1 ? "end" : "middle", HeapMB(), RssMB()));
            }
            runner.Detach();
            Assert.False(app.Runtime.HasQuit, "the session quit before its end");
            Assert.Equal(mode, PlayModes.Of(app.Data.mGameMode).Name);
            Assert.True(app.Data.PlayCount > frames / 3600 / 2, $"only {app.Data.PlayCount} deaths in {frames / 3600} minutes");

            var line = $"{mode}: {seconds / 3600:0.##} h of game time in {watch.Elapsed.TotalSeconds:0} s, {app.Data.PlayCount} deaths; " +
                       string.Join(", ", memory.Select(m => $"{m.When} heap {m.HeapMB:0.0} MB rss {m.RssMB:0} MB")) + "; peaks first/last: " +
                       string.Join(" ", first.Keys.Select(k => $"{k}={first[k]}/{last.GetValueOrDefault(k)}"));
            output.WriteLine(line);
            ReliabilityFigures.Write("soak", line);
            // A leak grows with every run; the same moments of a run give the same peaks, give or take one rare moment.
            foreach (var (key, peak) in last)
                Assert.True(peak <= first.GetValueOrDefault(key) * 5 / 4 + 3, $"{key} peaked at {peak} late against {first.GetValueOrDefault(key)} early\n{line}");
            Assert.InRange(memory[^1].HeapMB - memory[0].HeapMB, double.MinValue, 8);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Focus_changes_every_second_with_the_sibling_lookup_leave_the_open_descriptors_flat()
    {
        if (!OperatingSystem.IsLinux()) return; // counts /proc/self/fd
        double seconds = Hours() * 3600;
        using var dir = new TempFolder("quibbet-soak-xdg");
        var pipes = dir["pipes"];
        var tool = FakeTool.Write(dir["xdg-mime"], "#!/bin/sh\n" + ChildPipes.Record(pipes) + "[ \"$3\" = \"x-scheme-handler/papashark\" ] && echo papashark.desktop\nexit 0\n");
        using var app = new AppHost(new AppHost.Options { SkipIntro = true, KeepLog = false, XdgMime = tool });
        app.Runtime.MainThread.ExpectWebAnswers = true; // each frame waits for the lookup under way: the same frames on any machine
        app.ReachTitle();
        app.RunUntil(() => !app.Device!.Schemes.Refreshing, "the first lookup");
        app.Step(60);
        int before = OpenDescriptors(), peak = before, gains = 0;
        var leaked = new List<string>();
        var watch = Stopwatch.StartNew();
        for (long f = 0, frames = (long)Math.Ceiling(seconds * 60); f < frames && !app.Runtime.HasQuit; f++)
        {
            if (f % 60 == 0) app.Host.Input.Focus(false);
            if (f % 60 == 30) { app.Host.Input.Focus(true); gains++; }
            app.Step();
            // Now and then, at the moment a lookup is done (a collection later would close what leaked and hide it).
            if (f % 600 == 32)
            {
                app.RunUntil(() => !app.Device!.Schemes.Refreshing, "a lookup");
                leaked.AddRange(ChildPipes.StillOpen(pipes));
                peak = Math.Max(peak, OpenDescriptors());
            }
        }
        app.RunUntil(() => !app.Device!.Schemes.Refreshing, "the last lookup");
        leaked.AddRange(ChildPipes.StillOpen(pipes));
        int after = OpenDescriptors();
        int runs = ChildPipes.Recorded(pipes).Count;

        var line = $"focus: {gains} focus gains in {seconds / 3600:0.##} h of game time ({watch.Elapsed.TotalSeconds:0} s), {runs} lookups; open descriptors {before} at the start, {after} at the end, {Math.Max(peak, after)} at most";
        output.WriteLine(line);
        ReliabilityFigures.Write("soak", line);
        Assert.True(runs >= gains * 4, $"{runs} lookups for {gains} focus gains");
        Assert.Empty(leaked);
        Assert.Empty(ChildPipes.Unreaped(pipes));
        // Alone in its collection, nothing else opens files meanwhile; a pipe pair a lookup would be thousands.
        Assert.InRange(after, 0, before + 32);
    }

    private static double Hours() =>
        double.TryParse(Environment.GetEnvironmentVariable("QB_SOAK_HOURS"), System.Globalization.CultureInfo.InvariantCulture, out var h) && h > 0 ? h : 10 / 60.0;

    private static int OpenDescriptors() => Directory.GetFiles("/proc/self/fd").Length;

    private static JsonObject Sample(AppHost app)
    {
        var counts = StateDump.Counts(app.Runtime);
        if (ScriptServices.Of(app.Runtime).StateMembers.FirstOrDefault(m => m.Name == "pools").Value?.Invoke() is JsonObject pools)
            foreach (var (k, v) in pools) counts["pool." + k] = v?.GetValue<int>() ?? 0;
        return counts;
    }

    private static void Peak(Dictionary<string, int> peaks, JsonObject counts)
    {
        foreach (var (k, v) in counts) peaks[k] = Math.Max(peaks.GetValueOrDefault(k), v!.GetValue<int>());
    }

    private static double HeapMB()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true) / 1048576.0;
    }

    private static double RssMB()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }
}

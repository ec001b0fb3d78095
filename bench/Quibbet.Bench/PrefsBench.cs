using Quibbet.Engine;

namespace Quibbet.Bench;

/// <summary>
/// A frame that changes one preference of a full table (10,000 keys): what the main thread pays to
/// hand the change to the writer, which writes the file on its own thread.
/// </summary>
internal static class PrefsBench
{
    public static void Run(BenchOptions o)
    {
        var dir = Directory.CreateTempSubdirectory("quibbet-bench-prefs-").FullName;
        try
        {
            using var rt = new Runtime();
            rt.Platform.SetDataFolder(dir);
            var prefs = rt.Platform.Prefs;
            for (int i = 0; i < PrefsLimits.MaxEntries - 1; i++) prefs.SetString("key" + i, new string('v', 100));
            prefs.SetInt("counter", 0);
            rt.Tick(1 / 60.0);
            int n = 0;
            // The value strings are made before the clock runs: the frame's own cost is the hand-over.
            var values = Enumerable.Range(0, o.Warmup + o.Frames).ToArray();
            var s = FrameStats.Measure(o.Warmup, o.Frames, () =>
            {
                prefs.SetInt("counter", values[n++]);
                rt.Tick(1 / 60.0);
            });
            prefs.Writer!.Flush(TimeSpan.FromSeconds(30));
            Console.WriteLine($"preference change in a {prefs.Count:N0}-key table ({PrefsLimits.Mb(prefs.TotalBytes)}): frame mean {s.Mean:0.0} us, p99 {s.Percentile(0.99):0.0} us, {s.BytesPerFrame:0.##} bytes per frame on the main thread; {prefs.Writer.WriteCount} file writes in all (the writer merges the changes made while it writes)");
        }
        finally { Directory.Delete(dir, true); }
    }
}

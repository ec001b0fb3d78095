namespace Quibbet.App.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Every_frame_counts_and_allocation_reads_with_decimals_and_a_total()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 300; i++) stats.Record(5000);    // warm-up: not measured
        for (int i = 0; i < 65_536; i++) stats.Record(10);
        var garbage = new byte[10_000];                      // one allocation over the whole run
        for (int i = 0; i < 4_464; i++) stats.Record(1000);  // 6 % of the measured frames, all past the first 65,536
        GC.KeepAlive(garbage);

        var fields = stats.Line().Split(' ').Skip(1).Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal("70300", fields["frames"]);
        Assert.Equal("1000.0", fields["p99_us"]);
        Assert.Equal("1000.0", fields["max_us"]);
        long total = long.Parse(fields["alloc_bytes_total"]);
        Assert.InRange(total, 10_000, 10_100);               // the array and its header; the stats' own blocks are not counted
        Assert.Equal((total / 70_000.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), fields["alloc_bytes_per_frame"]);
    }

    [Fact]
    public void The_p99_is_the_99th_percentile_within_a_percent_and_a_long_run_holds_no_more_memory()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 300; i++) stats.Record(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) stats.Record(100 + i % 1000); // 100..1099 µs, evenly
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 0); // a frame's time is kept in place, whatever the run's length
        var fields = stats.Line().Split(' ').Skip(1).Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.InRange(double.Parse(fields["p99_us"], System.Globalization.CultureInfo.InvariantCulture), 1089 * 0.99, 1089 * 1.01);
        Assert.Equal("1099.0", fields["max_us"]);
    }

    [Fact]
    public void The_frame_the_app_quits_in_counts_but_its_shutdown_is_not_measured()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 400; i++) stats.Record(10);
        var finalSave = new byte[10_000];                    // what a quit allocates (the final save, the quit command's log line)
        stats.Record(50_000, quitting: true);
        GC.KeepAlive(finalSave);

        var fields = stats.Line().Split(' ').Skip(1).Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal("401", fields["frames"]);
        Assert.Equal("10.0", fields["max_us"]);
        Assert.Equal("0", fields["alloc_bytes_total"]);
    }
    [Fact]
    public void Frames_given_in_clock_ticks_read_as_the_same_frames_given_in_microseconds()
    {
        static string Times(FrameStats s) => string.Join(' ', s.Line().Split(' ').Where(f => !f.StartsWith("alloc") && !f.StartsWith("gen0")));
        static (FrameStats ticks, FrameStats micros) Run(IEnumerable<long> lengths, long? quit = null)
        {
            var inTicks = new FrameStats();
            var inMicros = new FrameStats();
            foreach (long t in lengths)
            {
                inTicks.RecordTicks(t);
                inMicros.Record(t * 1e6 / System.Diagnostics.Stopwatch.Frequency);
            }
            if (quit is { } q) { inTicks.RecordTicks(q, quitting: true); inMicros.Record(q * 1e6 / System.Diagnostics.Stopwatch.Frequency, quitting: true); }
            return (inTicks, inMicros);
        }

        // Lengths seen again and again (their bins worked out once), a few longer than any the table
        // holds, and the quit, which is not measured.
        long us = Math.Max(1, System.Diagnostics.Stopwatch.Frequency / 1_000_000);
        var mixed = Enumerable.Range(0, 10_300).Select(i => i < 300 ? 7 * us : i % 100 < 98 ? us + i % 5 : i % 100 == 98 ? 3 * us + i % 3 : 40_000 * us);
        var (a, b) = Run(mixed, quit: 20 * us);
        Assert.Equal(Times(b), Times(a));
        Assert.Contains("frames=10301", a.Line());
        Assert.Contains("p99_us=3.0", a.Line());

        // Where the 99th percentile lands says which bins two close lengths went to: the same whichever way they came.
        for (long length = 10_000; length < 16_400; length += 37)
        {
            long l = length;
            (a, b) = Run(Enumerable.Range(0, 400).Select(i => i == 399 ? l + l / 75 : l));
            Assert.Equal(Times(b), Times(a));
        }
    }
}

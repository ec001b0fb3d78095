/*
 * Compares Cycle.Remainder with the % operator over long runs of frame times, whole multiples of
 * the period, random sizes and special values. Same does each comparison and collects faults in a
 * list, which must be empty at the end.
 */
namespace Quibbet.Game.Tests.Content;

/// <summary>The looping decorations' remainder is the operator's, bit for bit.</summary>
public class CycleTests
{
    private static void Same(double time, float period, List<string> faults)
    {
        double want = time % period, got = Cycle.Remainder(time, period);
        // Compares bits because == would take -0.0 for 0.0 and would call two NaNs different. The
        // list stops at five entries, so a broad failure stays readable.
        if (BitConverter.DoubleToInt64Bits(want) != BitConverter.DoubleToInt64Bits(got) && faults.Count < 5)
            faults.Add($"{time:R} % {period:R}: {got:R}, not {want:R}");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(4f)]
    [InlineData(0.1f)]
    [InlineData(7.3f)]
    [InlineData(1.9999999f)] // a period just under a power of two: quotients come nearest to rounding up
    [InlineData(1e-6f)]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void The_remainder_is_the_operators_over_a_session_at_whole_periods_and_at_the_edges(float period)
    {
        var faults = new List<string>();
        double time = 0;
        for (int i = 0; i < 200_000; i++) { time += 1f / 60f; Same(time, period, faults); } // game time as the frames add it
        for (long k = 0; k < 20_000; k++)
        {
            // The remainder jumps at whole multiples: with period 3 and k = 2, 6 gives 0 while the
            // double just below 6 gives almost 3.
            double whole = k * (double)period;
            Same(whole, period, faults);
            Same(Math.BitDecrement(whole), period, faults);
            Same(Math.BitIncrement(whole), period, faults);
        }
        // The fixed seed repeats the same times on each run; the exponents go from -40 to 59.
        var random = new Random(5);
        for (int i = 0; i < 50_000; i++) Same(random.NextDouble() * Math.Pow(2, random.Next(-40, 60)), period, faults);
        // For a period of 3 this is 805306368; it is tried itself and one double below.
        double bound = (double)(1 << 28) * period;
        foreach (var t in new[] { 0.0, -0.0, double.Epsilon, -1.0, double.NaN, double.PositiveInfinity, double.MaxValue, bound, Math.BitDecrement(bound) })
            Same(t, period, faults);
        Assert.Empty(faults);
    }
}

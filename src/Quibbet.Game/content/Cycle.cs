namespace Quibbet.Game.Content;

/// <summary>Where game time stands in a repeating period, for the decorations that loop on it.</summary>
public static class Cycle
{
    /// <summary>
    /// <paramref name="time"/> % <paramref name="period"/>, the very value the operator gives, without the C
    /// library's remainder (a loop over the quotient's bits, dearer than the rest of a decoration's
    /// frame). The whole periods are the true ones: a time short of n periods is short by at least one
    /// step of n periods' size, which divided by the period is more than half a step of n. The period is
    /// a float, so below 2^28 periods their span is exact, and so is the time less it (the two lie
    /// within a factor of two). Any other case takes the operator.
    /// </summary>
    public static double Remainder(double time, float period)
    {
        double p = period;
        if (!(time > 0 && float.IsFinite(period) && time < p * (1 << 28))) return time % p;
        return time - Math.Floor(time / p) * p;
    }
}

/*
 * Synthesizes the effects from nothing and returns raw mono samples at 22050 Hz. Each method that
 * returns samples makes a Mix of fixed length, adds Sweep tones, decaying noise or Voice notes at
 * times in seconds, then hands the mix to Done for fading and level. Bubbles instead adds to a mix
 * its caller owns and leaves the finishing to that caller.
 */
using Quibbet.AssetGen.Gfx;

namespace Quibbet.AssetGen.Audio;

/// <summary>The short sound effects, each mixed to peak at about -3 dBFS.</summary>
public static class Effects
{
    public const int Rate = 22050;

    /// <summary>
    /// The phase is a running sum of freq(t) / Rate in cycles, so the pitch can glide without a
    /// jump in the wave. square blends in a square wave at 0.6 level: with 0.25, a peak becomes
    /// 0.75 * 1 + 0.25 * 0.6 = 0.9.
    /// </summary>
    private static float[] Sweep(double seconds, Func<double, double> freq, Func<double, double> env, double square = 0)
    {
        var b = new float[(int)(seconds * Rate)];
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Rate;
            ph += freq(t) / Rate;
            double s = Math.Sin(2 * Math.PI * ph);
            if (square > 0) s = (1 - square) * s + square * Math.Sign(s) * 0.6;
            b[i] = (float)(env(t) * s);
        }
        return b;
    }

    /// <summary>
    /// Fades first, so the level is set on what the fade leaves. The last fade length is 551
    /// samples (Rate / 40, about 25 ms) unless a fifth of the buffer is less: Button has 1764
    /// samples and gets 352. It works on the mix's own array and returns it.
    /// </summary>
    private static float[] Done(Mix m, double db = -3)
    {
        Dsp.Fade(m.Samples, 20, Math.Min(m.Samples.Length / 5, Rate / 40), Rate);
        Dsp.Normalize(m.Samples, db);
        return m.Samples;
    }

    /// <summary>Little bubble blips: short rising sine chirps at random times.</summary>
    public static void Bubbles(Mix m, double from, double to, int count, ulong seed, double vel = 0.35)
    {
        // The draws come in a fixed order (time, pitch, length), so reordering them changes the
        // bubbles for a given seed. Sweep renders at Effects.Rate, so m has to run at that rate
        // too or the blips shift in pitch and length.
        var r = new Rng(seed);
        for (int i = 0; i < count; i++)
        {
            double at = from + (to - from) * r.F();
            double f0 = r.Range(500, 1100), len = r.Range(0.04f, 0.08f);
            // The pitch climbs from f0 to 3.5 * f0, and the half-sine envelope is zero at both
            // ends, so a blip starts and stops without a click.
            m.Add(Sweep(len, t => f0 * (1 + 2.5 * t / len), t => vel * Math.Sin(Math.PI * t / len)), at);
        }
    }

    public static float[] Jump()
    {
        var m = new Mix(Rate, 0.2, false);
        m.Add(Sweep(0.18, t => 260 + 700 * Math.Pow(t / 0.18, 0.6), t => Math.Min(1, t * 300) * Math.Exp(-t * 14), 0.25), 0);
        Bubbles(m, 0.02, 0.1, 2, 11, 0.25);
        return Done(m);
    }

    public static float[] Eat()
    {
        var m = new Mix(Rate, 0.34, false);
        m.Add(Sweep(0.05, t => 220 - 1200 * t, t => Math.Exp(-t * 50)), 0);
        // A bell's buffer lasts dur + 0.8 s, far past this 0.34 s mix; Mix.Add drops the excess
        // and the fade in Done smooths the cut.
        m.Play(Voice.Bell, 88, 0.04, 0.1, 0.5);
        m.Play(Voice.Bell, 95, 0.1, 0.15, 0.45);
        return Done(m);
    }

    public static float[] Crash()
    {
        var m = new Mix(Rate, 0.45, false);
        var r = new Rng(13);
        var noise = new float[(int)(0.45 * Rate)];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(r.Signed() * Math.Exp(-i / (double)Rate * 9));
        Dsp.LowPass(noise, 1800, Rate);
        m.Add(noise, 0, 1.3);
        m.Add(Sweep(0.4, t => 40 + 120 * Math.Exp(-t * 14), t => Math.Min(1, t * 500) * Math.Exp(-t * 7)), 0, 1.1);
        m.Add(Sweep(0.08, t => 900 - 6000 * t, t => Math.Exp(-t * 40)), 0, 0.5);
        var s = m.Samples;
        // Clipping waits until all three layers are in, so they saturate together; s is the mix's
        // own array, so Done sees the result.
        Dsp.SoftClip(s, 1.6);
        return Done(m);
    }

    public static float[] Die()
    {
        // A sad trombone: four falling wah notes, the last one wobbling.
        var m = new Mix(Rate, 1.15, false);
        double[] notes = [67, 66, 65, 64];
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.2, len = i == 3 ? 0.55 : 0.19;
            // The first three notes last 0.19 s in 0.2 s slots, leaving a 10 ms gap, and the last
            // runs from 0.6 to 1.15 s, the full mix length. The lambdas capture the loop's shared
            // i, which works because Sweep runs them before i changes.
            double f = Dsp.Hz(notes[i] - 12);
            var n = Sweep(len, t => f * (1 + (i == 3 ? 0.025 * Math.Sin(2 * Math.PI * 7 * t) - 0.04 * t : 0)),
                t => Math.Min(1, t * 60) * Math.Min(1, (len - t) * 30) * (0.6 + 0.4 * Math.Exp(-t * 5)), 0.45);
            Dsp.LowPass(n, 1100, Rate);
            m.Add(n, start);
        }
        // Dense and long, so it peaks a little lower to sit level with the short effects.
        return Done(m, -4.5);
    }

    public static float[] Drelly()
    {
        // The main button sound: a round bubbly pop with a bright tail.
        var m = new Mix(Rate, 0.18, false);
        m.Add(Sweep(0.09, t => 420 + 900 * t / 0.09, t => Math.Sin(Math.PI * Math.Min(1, t / 0.09))), 0);
        m.Play(Voice.Bell, 96, 0.05, 0.06, 0.35);
        return Done(m);
    }

    public static float[] Button()
    {
        var m = new Mix(Rate, 0.08, false);
        m.Add(Sweep(0.07, t => 1500 - 400 * t / 0.07, t => Math.Min(1, t * 2000) * Math.Exp(-t * 70)), 0);
        m.Add(Sweep(0.07, t => 750, t => Math.Min(1, t * 2000) * Math.Exp(-t * 50)), 0, 0.5);
        return Done(m);
    }

    public static float[] Friend()
    {
        var m = new Mix(Rate, 0.9, false);
        int[] up = [72, 76, 79, 84];
        for (int i = 0; i < up.Length; i++) m.Play(Voice.Marimba, up[i], i * 0.08, 0.2, 0.7);
        m.Play(Voice.Bell, 91, 0.32, 0.3, 0.4);
        Bubbles(m, 0.0, 0.35, 4, 17, 0.2);
        return Done(m);
    }

    public static float[] Fanfare()
    {
        var m = new Mix(Rate, 1.8, false);
        (double at, int n, double len)[] tune = [(0, 72, 0.12), (0.13, 76, 0.12), (0.26, 79, 0.12), (0.4, 84, 0.9)];
        foreach (var (at, n, len) in tune)
        {
            m.Play(Voice.Pulse, n, at, len, 0.45);
            m.Play(Voice.Square, n - 12, at, len, 0.15);
        }
        foreach (var n in new[] { 76, 79, 84, 88 }) m.Play(Voice.Pad, n, 0.4, 1.0, 0.4);
        for (int i = 0; i < 6; i++) m.Play(Voice.Bell, 96 + (i % 3) * 3, 0.5 + i * 0.12, 0.1, 0.18);
        m.Play(Voice.Kick, 0, 0.4, 0.2, 0.5);
        Dsp.Echo(m.Samples, 0.12, 0.3, 0.25, Rate, false);
        return Done(m);
    }

    public static float[] TaDa()
    {
        var m = new Mix(Rate, 1.1, false);
        m.Play(Voice.Marimba, 79, 0, 0.12, 0.7);
        foreach (var n in new[] { 72, 76, 79, 84 }) m.Play(Voice.Bell, n, 0.16, 0.6, 0.35);
        m.Play(Voice.Bass, 48, 0.16, 0.5, 0.5);
        return Done(m);
    }

    public static float[] GameOver()
    {
        var m = new Mix(Rate, 1.5, false);
        (double at, int n, double len)[] tune = [(0, 67, 0.22), (0.24, 64, 0.22), (0.48, 60, 0.5)];
        foreach (var (at, n, len) in tune) m.Play(Voice.Marimba, n, at, len, 0.75);
        m.Add(Sweep(0.5, t => Dsp.Hz(55) * (1 - 0.12 * t), t => 0.35 * Math.Min(1, t * 40) * Math.Exp(-t * 4)), 0.5);
        foreach (var n in new[] { 48, 55, 60, 63 }) m.Play(Voice.Pad, n, 0.5, 0.7, 0.35);
        return Done(m);
    }

    public static float[] Womp()
    {
        var m = new Mix(Rate, 0.96, false);
        for (int i = 0; i < 2; i++)
        {
            // The second note is three semitones lower and ends at 0.5 + 0.45 = 0.95 s, just
            // inside the 0.96 s mix.
            double f0 = Dsp.Hz(i == 0 ? 50 : 47);
            var n = Sweep(0.45, t => f0 * (1 - 0.1 * t / 0.45), t => Math.Sin(Math.PI * t / 0.45) * Math.Exp(-t * 2), 0.4);
            Dsp.LowPass(n, 700, Rate);
            m.Add(n, i * 0.5);
        }
        return Done(m);
    }
}

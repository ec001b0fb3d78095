/*
 * Synthesizes instruments as functions that share the Instrument signature, so Mix.Play can take
 * any of them as an argument. The pitched voices size a buffer with Make and compute it sample by
 * sample from the time t, some of them shaped by Env or a low-pass filter. The noise drums are
 * thin calls to NoiseHit with their own settings. Drums take freq and dur only to fit the
 * signature, and their lengths are fixed.
 */
using Quibbet.AssetGen.Gfx;

namespace Quibbet.AssetGen.Audio;

/// <summary>The instruments: each renders one note into a fresh buffer (time from the note's start).</summary>
public static class Voice
{
    public delegate float[] Instrument(double freq, double dur, double vel, int rate);

    /// <summary>
    /// Rises linearly over attack, holds until dur, then falls linearly over release. With Pad's
    /// 0.25 and 0.4 and dur = 1, both t = 0.125 and t = 1.2 give 0.5. Attack is tested first, so
    /// the pieces join only if dur is at least attack.
    /// </summary>
    private static double Env(double t, double dur, double attack, double release)
    {
        if (t < attack) return t / attack;
        if (t > dur) return Math.Max(0, 1 - (t - dur) / release);
        return 1;
    }

    /// <summary>
    /// tail has to cover the caller's release time, or the note is cut before Env reaches zero. The
    /// extra sample keeps the buffer from being empty.
    /// </summary>
    private static float[] Make(double dur, double tail, int rate) => new float[(int)((dur + tail) * rate) + 1];

    /// <summary>Mallet: a sine with a quick decay and a bright strike partial.</summary>
    public static float[] Marimba(double f, double dur, double vel, int rate)
    {
        // dur only sets the buffer length, at most 1.1 s in all; the decay runs from the strike
        // and is down to about 3% after 0.5 s.
        var b = Make(Math.Min(dur, 0.6), 0.5, rate);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            double e = Math.Exp(-t * 7) * Math.Min(1, t * 400);
            b[i] = (float)(vel * e * (Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Exp(-t * 30) * Math.Sin(2 * Math.PI * f * 4 * t)
                                     + 0.15 * Math.Sin(2 * Math.PI * f * 2 * t)));
        }
        return b;
    }

    /// <summary>Bell: inharmonic partials, long ring.</summary>
    public static float[] Bell(double f, double dur, double vel, int rate)
    {
        var b = Make(dur, 0.8, rate);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            // The ring also decays from the strike, whatever dur is, and the upper partials die
            // faster still, so a bright attack thins to a nearly pure tone.
            double e = Math.Exp(-t * 4.5) * Math.Min(1, t * 600);
            b[i] = (float)(vel * e * (Math.Sin(2 * Math.PI * f * t) + 0.4 * Math.Sin(2 * Math.PI * f * 2.76 * t) * Math.Exp(-t * 6)
                                     + 0.25 * Math.Sin(2 * Math.PI * f * 5.4 * t) * Math.Exp(-t * 10)));
        }
        return b;
    }

    /// <summary>Chiptune lead: a pulse wave, softened, with a little vibrato.</summary>
    public static float[] Pulse(double f, double dur, double vel, int rate) => PulseWidth(f, dur, vel, rate, 0.25);

    public static float[] Square(double f, double dur, double vel, int rate) => PulseWidth(f, dur, vel, rate, 0.5);

    private static float[] PulseWidth(double f, double dur, double vel, int rate, double width)
    {
        var b = Make(dur, 0.08, rate);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            // The 0.4% vibrato fades in over the first 0.25 s, so short notes stay steady.
            double vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 4);
            ph += f * vib / rate;
            double frac = ph - Math.Floor(ph);
            double e = Env(t, dur, 0.005, 0.06) * (0.75 + 0.25 * Math.Exp(-t * 8));
            b[i] = (float)(vel * e * (frac < width ? 1 : -1) * 0.5);
        }
        // The cutoff follows the pitch at eight times f until the 6000 Hz cap takes over at f =
        // 750.
        Dsp.LowPass(b, Math.Min(6000, f * 8), rate);
        return b;
    }

    /// <summary>Saw lead or bass through a closing filter.</summary>
    public static float[] Saw(double f, double dur, double vel, int rate)
    {
        var b = Make(dur, 0.06, rate);
        double ph = 0, y = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            // ph is left unwrapped because the second saw reads ph * 1.007; wrapping ph to 0..1
            // would make that detuned copy jump at each cycle.
            ph += f / rate;
            double s = 2 * (ph - Math.Floor(ph)) - 1 + 0.5 * (2 * ((ph * 1.007) - Math.Floor(ph * 1.007)) - 1);
            double cut = f * (2 + 10 * Math.Exp(-t * 9));
            // One-pole low-pass coefficient, recomputed for each sample as the cutoff falls from
            // 12f towards 2f; the limit of 0.45 * rate keeps it below half the sample rate.
            double a = 1 - Math.Exp(-2 * Math.PI * Math.Min(cut, rate * 0.45) / rate);
            y += a * (s - y);
            b[i] = (float)(vel * Env(t, dur, 0.004, 0.05) * y * 0.5);
        }
        return b;
    }

    /// <summary>Round bass: triangle plus a sine sub.</summary>
    public static float[] Bass(double f, double dur, double vel, int rate)
    {
        var b = Make(dur, 0.05, rate);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            double ph = f * t;
            // Distance from ph to the nearest whole cycle, scaled to -1..1: ph = 0 gives -1, 0.25
            // gives 0 and 0.5 gives 1.
            double tri = 4 * Math.Abs(ph - Math.Floor(ph + 0.5)) - 1;
            double e = Env(t, dur, 0.006, 0.04) * (0.6 + 0.4 * Math.Exp(-t * 6));
            b[i] = (float)(vel * e * (0.6 * tri + 0.6 * Math.Sin(2 * Math.PI * f * t)));
        }
        return b;
    }

    /// <summary>Soft pad: detuned sines with slow attack.</summary>
    public static float[] Pad(double f, double dur, double vel, int rate)
    {
        var b = Make(dur, 0.4, rate);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            double e = Env(t, dur, 0.25, 0.4);
            // The 1.004 copy drifts against the first at 0.004f, one slow beat a second at 250 Hz,
            // and its 1 radian offset keeps the two from starting in phase.
            double s = Math.Sin(2 * Math.PI * f * t) + Math.Sin(2 * Math.PI * f * 1.004 * t + 1) + 0.5 * Math.Sin(2 * Math.PI * f * 2.003 * t);
            b[i] = (float)(vel * e * s * 0.3);
        }
        return b;
    }

    public static float[] Kick(double f, double dur, double vel, int rate)
    {
        var b = new float[(int)(0.35 * rate)];
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            double fr = 45 + 110 * Math.Exp(-t * 35);
            ph += fr / rate;
            b[i] = (float)(vel * Math.Exp(-t * 9) * Math.Sin(2 * Math.PI * ph) * Math.Min(1, t * 2000));
        }
        return b;
    }

    public static float[] Snare(double f, double dur, double vel, int rate) => NoiseHit(vel, 0.2, 22, 180, 0.5, rate, 31);

    public static float[] Hat(double f, double dur, double vel, int rate) => NoiseHit(vel, 0.06, 60, 0, 0, rate, 37, highpass: 6000);

    public static float[] OpenHat(double f, double dur, double vel, int rate) => NoiseHit(vel, 0.25, 14, 0, 0, rate, 41, highpass: 6000);

    public static float[] Shaker(double f, double dur, double vel, int rate) => NoiseHit(vel, 0.08, 40, 0, 0, rate, 43, highpass: 4000);

    public static float[] Clap(double f, double dur, double vel, int rate) => NoiseHit(vel, 0.18, 25, 0, 0, rate, 47, highpass: 900);

    /// <summary>
    /// toneMix splits the level between the noise, which fades at decay, and a tone with its own
    /// fixed decay of 30. The generator is seeded anew on each call, so repeated hits of one drum
    /// share a waveform scaled by vel. A highpass of 0 skips the filter, which keeps the snare's
    /// 180 Hz body.
    /// </summary>
    private static float[] NoiseHit(double vel, double len, double decay, double toneHz, double toneMix, int rate, ulong seed,
        double highpass = 0)
    {
        var b = new float[(int)(len * rate)];
        var r = new Rng(seed);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)rate;
            double n = r.Signed();
            double tone = toneHz > 0 ? Math.Sin(2 * Math.PI * toneHz * t) * Math.Exp(-t * 30) : 0;
            b[i] = (float)(vel * (Math.Exp(-t * decay) * n * (1 - toneMix) + toneMix * tone) * Math.Min(1, t * 3000));
        }
        if (highpass > 0) Dsp.HighPass(b, highpass, rate);
        return b;
    }
}

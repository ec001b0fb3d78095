/*
 * Sums notes into one fixed-length float array without limiting the total, so callers set the
 * level afterwards; times come in seconds and Rate turns them into sample positions.
 */
namespace Quibbet.AssetGen.Audio;

/// <summary>A mono buffer that notes are added into. A looped mix wraps anything past its end to the start.</summary>
public sealed class Mix(int rate, double seconds, bool loop)
{
    public int Rate { get; } = rate;
    public bool Loop { get; } = loop;
    public float[] Samples { get; } = new float[(int)Math.Round(seconds * rate)];

    public void Add(float[] note, double at, double gain = 1)
    {
        int start = (int)Math.Round(at * Rate), n = Samples.Length;
        for (int i = 0; i < note.Length; i++)
        {
            int j = start + i;
            // Adding n before the second % also brings negative positions into range: with n =
            // 100, 105 becomes 5 and -3 becomes 97.
            if (Loop) j = ((j % n) + n) % n;
            else if (j >= n) break;
            // Without looping, a note placed before time zero loses only its head.
            if (j >= 0) Samples[j] += (float)(note[i] * gain);
        }
    }

    public void Play(Voice.Instrument v, double midi, double at, double dur, double vel = 1, double gain = 1) =>
        Add(v(Dsp.Hz(midi), dur, vel, Rate), at, gain);

    public void AddMix(Mix other, double gain)
    {
        for (int i = 0; i < Samples.Length && i < other.Samples.Length; i++) Samples[i] += (float)(other.Samples[i] * gain);
    }
}

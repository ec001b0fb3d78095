using Quibbet.AssetGen.Gfx;

namespace Quibbet.AssetGen.Audio;

/// <summary>Writes the melody of a loop: a two-bar motif per phrase, shaped to each bar's chord, phrases in an
/// A A B A C A order so the tune is easy to remember.</summary>
public sealed class Composer(int keyMidi, int[] scale, double bpm, int[] chords)
{
    public int Key { get; } = keyMidi;
    public int[] Scale { get; } = scale;
    public double Beat { get; } = 60.0 / bpm;
    public int[] Chords { get; } = chords;
    public int Bars => Chords.Length;
    public double Seconds => Bars * 4 * Beat;

    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    /// <summary>Midi note of a scale degree (any integer; 7 is the octave).</summary>
    public int Note(int degree, int octaveShift = 0)
    {
        int o = (int)Math.Floor(degree / 7.0);
        int d = degree - o * 7;
        return Key + Scale[d] + 12 * (o + octaveShift);
    }

    public double At(int bar, double beat) => (bar * 4 + beat) * Beat;

    /// <summary>Degrees of the chord on a bar: root, third and fifth.</summary>
    public int[] ChordTones(int bar) => [Chords[bar], Chords[bar] + 2, Chords[bar] + 4];

    private static int Nearest(int[] tones, int around)
    {
        int best = tones[0] + 7 * (int)Math.Round((around - tones[0]) / 7.0);
        foreach (var t in tones)
        for (int o = -2; o <= 2; o++)
        {
            int cand = t + 7 * o;
            if (Math.Abs(cand - around) < Math.Abs(best - around)) best = cand;
        }
        return best;
    }

    /// <summary>The melody as (bar, beat, length in beats, degree), for a rhythm given over two bars.</summary>
    public List<(int bar, double beat, double len, int degree)> Melody((double beat, double len)[] rhythm, ulong seed,
        int low = 0, int high = 11)
    {
        var r = new Rng(seed);
        var motifs = new Dictionary<char, int[]>();
        int[] Motif()
        {
            var m = new int[rhythm.Length];
            int d = r.Int(2, 6);
            for (int i = 0; i < m.Length; i++)
            {
                int step = r.Int(-2, 3);
                if (step == 0) step = r.F() < 0.5f ? 1 : -1;
                d = Math.Clamp(d + step, low + 1, high - 1);
                m[i] = d;
            }
            return m;
        }
        var result = new List<(int, double, double, int)>();
        const string form = "AABACA";
        for (int bar = 0; bar < Bars; bar += 2)
        {
            char part = form[(bar / 4) % form.Length];
            if (!motifs.TryGetValue(part, out var motif)) motifs[part] = motif = Motif();
            bool lastOfPhrase = bar % 4 == 2;
            for (int i = 0; i < rhythm.Length; i++)
            {
                var (beat, len) = rhythm[i];
                int b = bar + (int)(beat / 4);
                if (b >= Bars) break;
                double inBar = beat % 4;
                int d = motif[i];
                // The second half of a phrase answers the first a step higher.
                if (lastOfPhrase && i < rhythm.Length / 2) d += 1;
                bool strong = Math.Abs(inBar % 2) < 1e-9;
                if (strong) d = Nearest(ChordTones(b), d);
                if (lastOfPhrase && i == rhythm.Length - 1) d = Nearest([Chords[b]], d);
                result.Add((b, inBar, len, Math.Clamp(d, low, high)));
            }
        }
        return result;
    }
}

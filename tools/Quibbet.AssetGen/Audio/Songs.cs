/*
 * Renders whole tracks from a Composer, which turns scale degrees, bars and beats into notes and
 * times, and from Voice notes placed in Mix buffers. Each loop method keeps the lead apart from
 * the accompaniment, echoes the lead alone, adds it into rest and calls Master on the sum. The
 * order matters: the echo has to follow the last lead note, and Master comes last because it sets
 * the level of everything together. Jingle differs, with a single mix that does not wrap and no
 * Master.
 */
namespace Quibbet.AssetGen.Audio;

/// <summary>The four music loops and the intro jingle. Each loop is a whole number of bars rendered with
/// wrap-around, so reverb tails and the last note flow into the first sample.</summary>
public static class Songs
{
    public const int Rate = 22050;

    /// <summary>
    /// The first normalize brings the peak to a known level, so SoftClip bites equally hard however
    /// many notes were summed. Clipping changes the peak, so the second normalize sets the final
    /// one.
    /// </summary>
    private static void Master(float[] x, double db = -3.2)
    {
        Dsp.Normalize(x, 0);
        Dsp.SoftClip(x, 1.25);
        Dsp.Normalize(x, db);
    }

    /// <summary>Title: cheerful mallets over a soft pad, gentle shaker, 112 bpm in F major.</summary>
    public static float[] Title()
    {
        var k = new Composer(65, Composer.Major, 112, [0, 4, 5, 3, 0, 4, 3, 4, 5, 3, 0, 4, 0, 3, 4, 0]);
        var lead = new Mix(Rate, k.Seconds, true);
        var rest = new Mix(Rate, k.Seconds, true);
        (double, double)[] rhythm = [(0, 1), (1, 0.5), (1.5, 0.5), (2, 1), (3, 1), (4, 1.5), (5.5, 0.5), (6, 2)];
        // The rhythm is in beats and spans 8 of them, two bars of four. Melody supplies a scale
        // degree d for each note, k.Note turns it into a MIDI number, and k.Beat scales len to
        // seconds.
        foreach (var (bar, beat, len, d) in k.Melody(rhythm, 1001, 0, 10))
            lead.Play(Voice.Marimba, k.Note(d), k.At(bar, beat), len * k.Beat, 1.0);
        for (int bar = 0; bar < k.Bars; bar++)
        {
            var ch = k.ChordTones(bar);
            // The pad is held for 95% of the bar, and its 0.4 s release then overlaps the next
            // chord.
            foreach (var t in ch) rest.Play(Voice.Pad, k.Note(t, -1), k.At(bar, 0), 4 * k.Beat * 0.95, 0.22);
            rest.Play(Voice.Bass, k.Note(ch[0], -2), k.At(bar, 0), k.Beat * 0.9, 0.55);
            rest.Play(Voice.Bass, k.Note(ch[2], -2), k.At(bar, 1.5), k.Beat * 0.4, 0.45);
            rest.Play(Voice.Bass, k.Note(ch[0], -2), k.At(bar, 2), k.Beat * 0.9, 0.5);
            rest.Play(Voice.Bass, k.Note(ch[1], -2), k.At(bar, 3), k.Beat * 0.9, 0.45);
            // Eighth notes, with the offbeats (odd e) louder. The 0 is only a filler pitch: the
            // drum voices ignore both frequency and duration.
            for (int e = 0; e < 8; e++) rest.Play(Voice.Shaker, 0, k.At(bar, e * 0.5), 0.05, e % 2 == 1 ? 0.16 : 0.09);
            rest.Play(Voice.Kick, 0, k.At(bar, 0), 0.2, 0.45);
            rest.Play(Voice.Kick, 0, k.At(bar, 2), 0.2, 0.35);
            if (bar % 2 == 1)
                for (int j = 0; j < 3; j++) rest.Play(Voice.Bell, k.Note(ch[j], 1), k.At(bar, 3 + j * 0.33), 0.3, 0.12);
            // The last bar runs up six scale steps from beat 2.5 to 3.75; the final note rings
            // past the end and wraps onto the first bar, leading into the repeat.
            if (bar == k.Bars - 1)
                for (int j = 0; j < 6; j++) rest.Play(Voice.Marimba, k.Note(j), k.At(bar, 2.5 + j * 0.25), 0.2, 0.35);
        }
        // The delay is three quarters of a beat, about 0.40 s at 112 bpm, so the repeats stay on
        // the sixteenth-note grid. The true matches the looping mix.
        Dsp.Echo(lead.Samples, k.Beat * 0.75, 0.3, 0.28, Rate, true);
        rest.AddMix(lead, 1);
        Master(rest.Samples);
        return rest.Samples;
    }

    /// <summary>Normal run: bouncy chiptune, octave-hopping bass, 132 bpm in C major.</summary>
    public static float[] Run()
    {
        var k = new Composer(60, Composer.Major,
            132, [0, 3, 4, 0, 5, 3, 4, 4, 0, 3, 4, 0, 3, 4, 2, 5, 1, 4, 0, 3, 0, 3, 4, 0]);
        var lead = new Mix(Rate, k.Seconds, true);
        var rest = new Mix(Rate, k.Seconds, true);
        (double, double)[] rhythm = [(0, 0.5), (0.5, 0.5), (1, 0.5), (2, 0.5), (2.5, 0.5), (3, 1), (4, 0.5), (4.5, 0.5), (5, 0.5), (5.5, 0.5), (6, 1), (7, 0.5)];
        foreach (var (bar, beat, len, d) in k.Melody(rhythm, 2002, 2, 12))
            lead.Play(Voice.Pulse, k.Note(d), k.At(bar, beat), len * k.Beat * 0.8, 0.95);
        for (int bar = 0; bar < k.Bars; bar++)
        {
            var ch = k.ChordTones(bar);
            double[] bb = [0, 1, 1.5, 2, 3, 3.5];
            int[] oc = [-2, -1, -2, -2, -1, -2];
            // bb and oc are read in step, so they need equal lengths. Beats 1 and 3 jump up an
            // octave, and 0.42 of a beat leaves a small gap before the next eighth.
            for (int j = 0; j < bb.Length; j++) rest.Play(Voice.Bass, k.Note(ch[0], oc[j]), k.At(bar, bb[j]), k.Beat * 0.42, 0.42);
            foreach (double off in new[] { 0.5, 1.5, 2.5, 3.5 })
                foreach (var t in ch) rest.Play(Voice.Square, k.Note(t), k.At(bar, off), k.Beat * 0.2, 0.08);
            rest.Play(Voice.Kick, 0, k.At(bar, 0), 0.2, 0.8);
            rest.Play(Voice.Kick, 0, k.At(bar, 2), 0.2, 0.7);
            rest.Play(Voice.Kick, 0, k.At(bar, 2.5), 0.2, 0.45);
            rest.Play(Voice.Snare, 0, k.At(bar, 1), 0.1, 0.4);
            rest.Play(Voice.Snare, 0, k.At(bar, 3), 0.1, 0.4);
            // Bars 3, 7, 11 and so on end in a snare fill that swells slightly, from 0.3475 at
            // beat 3.25 to 0.3625 at 3.75.
            if (bar % 4 == 3)
                foreach (double at in new[] { 3.25, 3.5, 3.75 }) rest.Play(Voice.Snare, 0, k.At(bar, at), 0.1, 0.25 + at * 0.03);
            for (int e = 0; e < 8; e++) rest.Play(Voice.Hat, 0, k.At(bar, e * 0.5), 0.03, e % 2 == 1 ? 0.2 : 0.12);
        }
        Dsp.Echo(lead.Samples, k.Beat * 0.5, 0.25, 0.22, Rate, true);
        rest.AddMix(lead, 1);
        Master(rest.Samples);
        return rest.Samples;
    }

    /// <summary>Hell mode: driving minor rock, saw bass in eighths, 150 bpm in A minor.</summary>
    public static float[] Hell()
    {
        var k = new Composer(57, Composer.Minor,
            150, [0, 5, 6, 0, 0, 3, 6, 2, 5, 6, 0, 4, 0, 5, 6, 0, 3, 4, 5, 6, 3, 4, 4, 0]);
        var lead = new Mix(Rate, k.Seconds, true);
        var rest = new Mix(Rate, k.Seconds, true);
        (double, double)[] rhythm = [(0, 0.5), (0.5, 0.5), (1, 1), (2, 0.5), (2.5, 0.5), (3, 0.5), (3.5, 0.5), (4, 1), (5, 0.5), (5.5, 0.5), (6, 1.5), (7.5, 0.5)];
        foreach (var (bar, beat, len, d) in k.Melody(rhythm, 3003, 3, 12))
            lead.Play(Voice.Saw, k.Note(d), k.At(bar, beat), len * k.Beat * 0.9, 0.55);
        for (int bar = 0; bar < k.Bars; bar++)
        {
            var ch = k.ChordTones(bar);
            // The root repeats in eighths and jumps up an octave at e = 3 and e = 7, the offbeats
            // at 1.5 and 3.5.
            for (int e = 0; e < 8; e++)
                rest.Play(Voice.Saw, k.Note(ch[0], e % 4 == 3 ? -1 : -2), k.At(bar, e * 0.5), k.Beat * 0.42, 0.7);
            // Power-chord stabs
            foreach (double at in new[] { 0.0, 1.5, 3.0 })
            {
                rest.Play(Voice.Square, k.Note(ch[0], -1), k.At(bar, at), k.Beat * 0.3, 0.12);
                // The 7 is in semitones and added after k.Note, so this is a perfect fifth above
                // the root on any chord, whatever the scale would give.
                rest.Play(Voice.Square, k.Note(ch[0], -1) + 7, k.At(bar, at), k.Beat * 0.3, 0.1);
            }
            for (int b = 0; b < 4; b++) rest.Play(Voice.Kick, 0, k.At(bar, b), 0.2, 0.85);
            rest.Play(Voice.Snare, 0, k.At(bar, 1), 0.1, 0.55);
            rest.Play(Voice.Snare, 0, k.At(bar, 3), 0.1, 0.55);
            if (bar % 4 == 3) { rest.Play(Voice.Snare, 0, k.At(bar, 3.5), 0.1, 0.4); rest.Play(Voice.Snare, 0, k.At(bar, 3.75), 0.1, 0.45); }
            for (int e = 0; e < 16; e++) rest.Play(Voice.Hat, 0, k.At(bar, e * 0.25), 0.03, e % 2 == 1 ? 0.1 : 0.18);
        }
        // Clipping before the echo makes the repeats copies of the already distorted lead. The
        // note velocity above therefore affects the amount of distortion, while the 0.55 in AddMix
        // changes only the loudness.
        Dsp.SoftClip(lead.Samples, 2.0);
        Dsp.Echo(lead.Samples, k.Beat * 0.75, 0.2, 0.18, Rate, true);
        rest.AddMix(lead, 0.55);
        Master(rest.Samples);
        return rest.Samples;
    }

    /// <summary>Space fantasy: disco four-on-the-floor, octave bass, spacey arpeggios, 120 bpm in D dorian.</summary>
    public static float[] Space()
    {
        var k = new Composer(62, Composer.Dorian,
            120, [0, 6, 5, 6, 0, 6, 3, 4, 0, 6, 5, 6, 3, 2, 1, 4, 0, 6, 5, 4]);
        var lead = new Mix(Rate, k.Seconds, true);
        var arp = new Mix(Rate, k.Seconds, true);
        var rest = new Mix(Rate, k.Seconds, true);
        (double, double)[] rhythm = [(0, 1.5), (1.5, 0.5), (2, 1), (3, 1), (4, 0.5), (4.5, 1), (5.5, 0.5), (6, 2)];
        foreach (var (bar, beat, len, d) in k.Melody(rhythm, 4004, 2, 11))
            lead.Play(Voice.Bell, k.Note(d), k.At(bar, beat), len * k.Beat, 0.8);
        for (int bar = 0; bar < k.Bars; bar++)
        {
            var ch = k.ChordTones(bar);
            foreach (var t in ch) rest.Play(Voice.Pad, k.Note(t, -1), k.At(bar, 0), 4 * k.Beat * 0.97, 0.25);
            for (int e = 0; e < 8; e++)
                rest.Play(Voice.Bass, k.Note(ch[0], e % 2 == 0 ? -2 : -1), k.At(bar, e * 0.5), k.Beat * 0.4, 0.42);
            for (int s16 = 0; s16 < 16; s16++)
            {
                // Cycles through the three chord tones and lifts every second group of three by 7
                // degrees, an octave in this seven-note scale. s16 = 4 gives ch[1] + 7, s16 = 6 is
                // back at ch[0], and the pattern restarts each bar.
                int t = ch[s16 % 3] + (s16 / 3 % 2) * 7;
                arp.Play(Voice.Pulse, k.Note(t), k.At(bar, s16 * 0.25), k.Beat * 0.18, 0.18);
            }
            for (int b = 0; b < 4; b++)
            {
                rest.Play(Voice.Kick, 0, k.At(bar, b), 0.2, 0.8);
                rest.Play(Voice.OpenHat, 0, k.At(bar, b + 0.5), 0.2, 0.22);
            }
            rest.Play(Voice.Clap, 0, k.At(bar, 1), 0.1, 0.45);
            rest.Play(Voice.Clap, 0, k.At(bar, 3), 0.1, 0.45);
            if (bar % 4 == 3) rest.Play(Voice.Clap, 0, k.At(bar, 3.5), 0.1, 0.3);
            // A rising sweep of bells every eight bars carries the loop into its next phrase.
            if (bar % 8 == 7)
                for (int j = 0; j < 8; j++) rest.Play(Voice.Bell, k.Note(ch[0] + j, 1), k.At(bar, 2 + j * 0.25), 0.2, 0.1 + j * 0.015);
        }
        // The arpeggio and lead have separate mixes because their echoes differ: at 120 bpm a beat
        // is 0.5 s, so they repeat after 0.375 s and 0.75 s.
        Dsp.Echo(arp.Samples, k.Beat * 0.75, 0.45, 0.5, Rate, true);
        Dsp.Echo(lead.Samples, k.Beat * 1.5, 0.35, 0.35, Rate, true);
        rest.AddMix(arp, 1);
        rest.AddMix(lead, 1);
        Master(rest.Samples);
        return rest.Samples;
    }

    /// <summary>The intro's jingle: a bubbly rising arpeggio that lands on a bright chord, about 3 s.</summary>
    public static float[] Jingle(double seconds)
    {
        // The note times below are fixed, so seconds has to leave room for them: the chord starts
        // at 1.0 s, and Mix.Add drops whatever lies past the end.
        var m = new Mix(Rate, seconds, false);
        int[] up = [72, 76, 79, 84, 88];
        for (int i = 0; i < up.Length; i++) m.Play(Voice.Bell, up[i], 0.35 + i * 0.11, 0.3, 0.5);
        foreach (var n in new[] { 72, 76, 79, 84 }) m.Play(Voice.Pad, n - 12, 1.0, 1.4, 0.35);
        foreach (var n in new[] { 84, 88, 91 }) m.Play(Voice.Bell, n, 1.05, 1.2, 0.35);
        m.Play(Voice.Bass, 48, 1.0, 1.2, 0.6);
        m.Play(Voice.Kick, 0, 1.0, 0.2, 0.6);
        Effects.Bubbles(m, 0.0, 0.9, 7, 91);
        Dsp.Echo(m.Samples, 0.18, 0.3, 0.25, Rate, false);
        // The bells ring until 1.05 + 1.2 + 0.8 = 3.05 s, so a 3 s mix cuts them; a fade of Rate /
        // 3 samples, a third of a second, hides that.
        Dsp.Fade(m.Samples, 40, Rate / 3, Rate);
        Dsp.Normalize(m.Samples, -3);
        return m.Samples;
    }
}

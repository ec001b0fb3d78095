using System.Text;
using Quibbet.AssetGen.Output;

namespace Quibbet.AssetGen.Audio;

/// <summary>Writes every effect (WAV) and music loop (OGG) under Resources/sound, and their list.</summary>
public static class SoundSet
{
    private const string Dir = AssetSink.ResourcesDir + "/sound/";
    private const float MusicQuality = 0.3f;

    public static void Write(AssetSink sink)
    {
        (string name, Func<float[]> make, string what)[] effects =
        [
            ("drelly", Effects.Drelly, "main button press: a round bubbly pop with a bright ping"),
            ("die", Effects.Die, "after the crash: four falling wah notes, the last one wobbling"),
            ("crash", Effects.Crash, "hitting a wall or the ground: a thud with a burst of noise"),
            ("jump", Effects.Jump, "each tap: a quick rising bloop"),
            ("eat", Effects.Eat, "food eaten: a chomp and two bright bell notes"),
            ("sound_014", Effects.Friend, "the friend appears: a rising marimba arpeggio with bubbles"),
            ("sound_003", Effects.Fanfare, "result, new record: a short fanfare landing on a bright chord"),
            ("sound_009", Effects.TaDa, "result (spare): a cheerful ta-da"),
            ("sound_012", Effects.GameOver, "result, game over: three falling notes on a soft minor chord"),
            ("sound_013", Effects.Womp, "result (spare): a low womp-womp"),
            ("button1", Effects.Button, "option dialog buttons: a soft tick"),
        ];
        var doc = new StringBuilder();
        doc.Append("""
            # Sounds

            Written by `tools/Quibbet.AssetGen` (do not edit by hand; rerun the generator). Effects are 16-bit PCM
            mono WAV at 22050 Hz peaking at about -3 dBFS; music is OGG Vorbis mono at 22050 Hz, each loop a whole
            number of bars whose last sample flows into its first.

            | resource | length | what |
            |---|---|---|

            """);
        foreach (var (name, make, what) in effects)
        {
            var samples = make();
            sink.WriteBytes(Dir + name + ".wav", WavFile.Encode(samples, Effects.Rate));
            doc.Append($"| `sound/{name}` | {samples.Length / (double)Effects.Rate:F2} s | {what} |\n");
        }

        (string name, Func<float[]> make, int serial, string what)[] music =
        [
            ("bgm_main", Songs.Title, 0x51B0, "title: cheerful mallets over a soft pad, 112 bpm, F major"),
            ("bgm1", Songs.Run, 0x51B1, "normal run: bouncy chiptune with octave-hopping bass, 132 bpm, C major"),
            ("bgm2", Songs.Hell, 0x51B2, "hell run: driving minor rock, saw bass in eighths, 150 bpm, A minor"),
            ("bgm_spacefantasy", Songs.Space, 0x51B3, "space fantasy: disco beat, octave bass, echoing arpeggios, 120 bpm, D dorian"),
        ];
        var rendered = new (float[] samples, byte[] bytes)[music.Length];
        Parallel.For(0, music.Length, i =>
        {
            var s = music[i].make();
            rendered[i] = (s, OggFile.Encode(s, Songs.Rate, MusicQuality, music[i].serial, loop: true));
        });
        for (int i = 0; i < music.Length; i++)
        {
            sink.WriteBytes(Dir + music[i].name + ".ogg", rendered[i].bytes);
            doc.Append($"| `sound/{music[i].name}` | {rendered[i].samples.Length / (double)Songs.Rate:F2} s loop | {music[i].what} |\n");
        }
        doc.Append("| `intro/720x1280_audio` | 3.00 s | the intro's jingle: a bubbly rising arpeggio landing on a bright chord |\n");
        sink.WriteText("docs/art/SOUNDS.md", doc.ToString());
    }
}

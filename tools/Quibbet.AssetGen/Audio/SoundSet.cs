using Quibbet.AssetGen.Output;

namespace Quibbet.AssetGen.Audio;

/// <summary>Writes every effect (WAV) and music loop (OGG) under Resources/sound.</summary>
public static class SoundSet
{
    private const string Dir = AssetSink.ResourcesDir + "/sound/";
    private const float MusicQuality = 0.3f;

    public static void Write(AssetSink sink)
    {
        (string name, Func<float[]> make)[] effects =
        [
            ("drelly", Effects.Drelly), ("die", Effects.Die), ("crash", Effects.Crash), ("jump", Effects.Jump),
            ("eat", Effects.Eat), ("sound_014", Effects.Friend), ("sound_003", Effects.Fanfare), ("sound_009", Effects.TaDa),
            ("sound_012", Effects.GameOver), ("sound_013", Effects.Womp), ("button1", Effects.Button),
        ];
        foreach (var (name, make) in effects) sink.WriteBytes(Dir + name + ".wav", WavFile.Encode(make(), Effects.Rate));

        (string name, Func<float[]> make, int serial)[] music =
        [
            ("bgm_main", Songs.Title, 0x51B0), ("bgm1", Songs.Run, 0x51B1), ("bgm2", Songs.Hell, 0x51B2),
            ("bgm_spacefantasy", Songs.Space, 0x51B3),
        ];
        Parallel.ForEach(music, m =>
        {
            var bytes = OggFile.Encode(m.make(), Songs.Rate, MusicQuality, m.serial, loop: true);
            lock (sink) sink.WriteBytes(Dir + m.name + ".ogg", bytes);
        });
    }
}

using NVorbis;
using Quibbet.Engine.Audio;
using Quibbet.Game.Tests.TestSupport;
using static Quibbet.Game.Frontend.SoundManager;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>
/// The game's own sounds summed as the device sums its streams (each at the volume the sound manager
/// gives it), then through the mix's last stage: the loudest overlap a run or the title can make never
/// leaves a sample at or past full scale.
/// </summary>
public class MixHeadroomTests
{
    private static string SoundFile(string name) => Path.Combine(GameResources.Folder, "sound", name);

    private static float[] Wav(string name)
    {
        var bytes = File.ReadAllBytes(SoundFile(name + ".wav"));
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "data")
            {
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, at + 8 + i * 2) / 32768f;
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException(name + ".wav has no data");
    }

    private static float[] Ogg(string name, out int rate, out int channels)
    {
        using var reader = new VorbisReader(SoundFile(name + ".ogg"));
        rate = reader.SampleRate;
        channels = reader.Channels;
        var all = new float[reader.TotalSamples * reader.Channels];
        int got = 0;
        for (int n; got < all.Length && (n = reader.ReadSamples(all, got, all.Length - got)) > 0;) got += n;
        return all;
    }

    private static int LoudestAt(float[] x)
    {
        int at = 0;
        for (int i = 1; i < x.Length; i++) if (MathF.Abs(x[i]) > MathF.Abs(x[at])) at = i;
        return at;
    }

    // Each run's music with the five effects a run can overlap (five sources at most): two taps in
    // quick succession, a bite, the friend arriving and the crash; the title's music with its buttons.
    [Theory]
    [InlineData("bgm1", new[] { "jump", "jump", "eat", "sound_014", "crash" })]
    [InlineData("bgm2", new[] { "jump", "jump", "eat", "sound_014", "crash" })]
    [InlineData("bgm_spacefantasy", new[] { "jump", "jump", "eat", "sound_014", "crash" })]
    [InlineData("bgm_main", new[] { "drelly", "drelly", "button1", "button1", "drelly" })]
    public void Music_at_full_volume_under_every_effect_it_can_meet_never_clips(string music, string[] effects)
    {
        var mix = Ogg(music, out int rate, out int channels);
        Assert.Equal(1, channels); // the effects are mono at the music's rate: summed sample by sample
        int peak = LoudestAt(mix);
        for (int i = 0; i < mix.Length; i++) mix[i] *= MusicVolume; // the player's level at full
        // The worst case: every effect's loudest sample lands on the music's loudest one.
        foreach (var name in effects)
        {
            var fx = Wav(name);
            int offset = peak - LoudestAt(fx);
            for (int i = 0; i < fx.Length; i++)
            {
                int j = offset + i;
                if (j >= 0 && j < mix.Length) mix[j] += fx[i] * EffectsVolume;
            }
        }
        float summed = mix.Max(MathF.Abs);
        Assert.True(summed > 1f, $"the overlap should pass full scale before the last stage ({summed:F2}): the case would show nothing");

        var limiter = new MixLimiter();
        for (int start = 0; start < mix.Length; start += 1024)
            limiter.Process(mix.AsSpan(start, Math.Min(1024, mix.Length - start)), channels, rate);

        int clipped = mix.Count(s => MathF.Abs(s) >= 1f);
        Assert.True(clipped == 0, $"{clipped} samples clipped (summed peak {summed:F2})");
        Assert.InRange(limiter.LimitedFrames, 1, rate); // the limiter acts around the overlap only
    }

    [Fact]
    public void Music_alone_passes_the_last_stage_untouched_but_for_the_headroom()
    {
        var music = Ogg("bgm1", out int rate, out _);
        var limiter = new MixLimiter();
        var copy = (float[])music.Clone();
        limiter.Process(copy, 1, rate);
        Assert.Equal(0, limiter.LimitedFrames);
        Assert.Equal(music[LoudestAt(music)] * MixLimiter.Headroom, copy[LoudestAt(music)], 5);
    }
}

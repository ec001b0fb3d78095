/*
 * Checks which clips the sound manager starts, how loud, on which sources, and what it keeps
 * cached. SoundFixture writes silent WAV files into a scratch folder and makes that folder the
 * Resources root; a test then calls the manager and reads the start counts, the sources and the
 * log. A clip left out of the fixture's arguments is how a test gets a missing sound. Mute
 * switches go through the static KorvGameProperty, and StartVolumes takes the backend's place
 * where the volume at the very start matters.
 */
using KorvGameLib;
using Quibbet.Engine;
using Quibbet.Engine.Hosting;
using Quibbet.Game;
using Quibbet.Game.Tests.TestSupport;
using static Quibbet.Game.Frontend.SoundManager;

namespace Quibbet.Game.Tests.Frontend;

/// <summary>A runtime whose Resources folder holds a few short WAV clips written for the test.</summary>
public sealed class SoundFixture : GameTestHost
{
    /// <summary>
    /// Kept so that WriteClip can add a file later to the same folder the resources are read from.
    /// </summary>
    private readonly string _folder;

    /// <summary>
    /// The root folder is redirected and the clips written before a test can ask for a sound. Each
    /// clip lasts 2 seconds, so it is still playing unless the test steps past that.
    /// </summary>
    public SoundFixture(params string[] clips) : base(seed: 0)
    {
        _folder = Runtime.Resources.RootFolder = ScratchFolder("qb-sound");
        Directory.CreateDirectory(Path.Combine(_folder, "sound"));
        foreach (var clip in clips) WriteClip(clip, seconds: 2f);
        FrontendContent.Register(Runtime);
    }

    public SoundManager Sound => SoundManager.instance;

    /// <summary>
    /// Writes a mono 16-bit WAV of zeros, since only its length and name matter. Two seconds give
    /// 16000 samples, 32000 bytes of data and a RIFF size of 32036.
    /// </summary>
    public void WriteClip(string name, float seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(Path.Combine(_folder, "sound", name + ".wav")));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts to short set the layout: BinaryWriter writes two bytes for a short and four
        // for an int, and a wrong width would shift every later field.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }

    /// <summary>
    /// Sets any boolean property, not only the mute switches; the preload test uses it to mark a
    /// mode as played.
    /// </summary>
    public void Mute(string key, bool muted) => KorvGameProperty.Instance.SetBool(key, muted);

    /// <summary>
    /// A clip that was never started has no entry and counts as 0.
    /// </summary>
    public int Started(string clip) => Runtime.Audio.StartCounts.GetValueOrDefault(clip);
}

public class SoundManagerTests
{
    [Fact]
    public void Five_effects_play_at_once_and_a_sixth_is_dropped_until_one_ends()
    {
        using var f = new SoundFixture("jump", "eat");
        // No step is taken between the calls, so no clip can end and free its source before the
        // sixth.
        for (int i = 0; i < 6; i++) f.Sound.playFX(FX.FX_JUMP);

        Assert.Equal(5, f.Started("jump"));
        Assert.Equal(5, f.Sound.EffectSources.Count);
        Assert.All(f.Sound.EffectSources, s => Assert.Equal(0.7f, s.volume));

        f.Step(150); // 2.5 s: the clips have ended, their sources are free again
        f.Sound.playFX(FX.FX_EAT);
        Assert.Equal(1, f.Started("eat"));
        // Still five: the new effect took over a source whose clip had ended instead of adding a
        // sixth.
        Assert.Equal(5, f.Sound.EffectSources.Count);
    }

    [Fact]
    public void The_same_track_twice_only_refreshes_its_volume_and_after_stop_it_starts_again()
    {
        using var f = new SoundFixture("bgm_main");
        f.Sound.playBG(BG.BG_MAIN);
        f.Step(30);
        // The switch is changed between the two calls so that the second has a new volume to
        // apply; a restart would show in the start count below.
        f.Mute(MusicMuteKey, true);
        f.Sound.playBG(BG.BG_MAIN);

        Assert.Equal(1, f.Started("bgm_main"));
        Assert.True(f.Sound.isBGPlaying()); // muted music keeps playing, at volume 0
        var music = f.Sound.PlayingMusicClip!;
        Assert.Equal("bgm_main", music.name);

        f.Sound.puaseBgm();
        f.Sound.playBG(BG.BG_MAIN); // a paused track is not resumed by playing it again
        Assert.False(f.Sound.isBGPlaying());
        f.Sound.resumeBG();
        Assert.True(f.Sound.isBGPlaying());

        f.Sound.stopBG();
        Assert.Equal(BG.NUM_OF_BG, f.Sound.PlayingBgIdx);
        f.Sound.playBG(BG.BG_MAIN);
        // The first start and the one after stopBG make two. Playing the track again while muted
        // and while paused added none.
        Assert.Equal(2, f.Started("bgm_main"));
    }

    [Fact]
    public void Mute_switches_are_read_when_a_sound_starts()
    {
        using var f = new SoundFixture("bgm1", "jump");
        f.Mute(MusicMuteKey, true);
        f.Sound.playBG(BG.BG_GAME);
        f.Sound.playFX(FX.FX_JUMP);
        f.Mute(EffectsMuteKey, true);
        f.Sound.playFX(FX.FX_JUMP);
        f.Mute(EffectsMuteKey, false); // the muted effect already playing stays silent

        var music = f.Runtime.Scenes.FindObjectOfType<AudioSource>(false)!;
        Assert.True(music.isPlaying);
        Assert.Equal(0f, music.volume);
        // The first jump began before the mute and stays at 0.7, the second began muted and stays
        // at 0: a sounding effect does not follow the switch.
        Assert.Equal(new[] { 0.7f, 0f }, f.Sound.EffectSources.Select(s => s.volume));
    }

    /// <summary>Records the volume each sound starts with, as a real backend starts mixing it.</summary>
    internal sealed class StartVolumes : IAudioBackend
    {
        public readonly List<(string Clip, float Volume)> Starts = new();
        /// <summary>
        /// The volume is read inside Play, at the moment of starting. A manager that set it only
        /// afterwards would be recorded with the source's initial 1.
        /// </summary>
        public void Play(AudioSource source, AudioClip clip, float offsetSeconds) => Starts.Add((clip.name, source.EffectiveVolume));
        public void Stop(AudioSource source) { }
        public void SetPaused(AudioSource source, bool paused) { }
        public void Update(AudioSource source) { }
    }

    [Fact]
    public void A_sound_starts_at_its_volume_so_a_muted_effect_is_never_heard()
    {
        using var f = new SoundFixture("bgm1", "jump");
        var backend = new StartVolumes();
        // Put in place before the first sound, so that the list holds every start of the test.
        f.Runtime.AudioBackend = backend;
        f.Mute(MusicMuteKey, true);
        f.Mute(EffectsMuteKey, true);
        f.Sound.playBG(BG.BG_GAME);
        f.Sound.playFX(FX.FX_JUMP); // a new source: its volume starts at 1 until the manager sets it
        f.Mute(EffectsMuteKey, false);
        f.Sound.playFX(FX.FX_JUMP);

        Assert.Equal(new[] { ("bgm1", 0f), ("jump", 0f), ("jump", 0.7f) }, backend.Starts);
    }

    [Fact]
    public void A_missing_clip_is_looked_up_once_and_logs_on_every_play_without_taking_a_new_source()
    {
        using var f = new SoundFixture("jump");
        f.Sound.playFX(FX.FX_EAT);
        f.WriteClip("eat", 1f); // appears later: the miss is cached for the run
        f.Sound.playFX(FX.FX_EAT);

        Assert.Equal(2, f.Log.Count(l => l == "Sound no exist : eat"));
        // The file exists by the second play, yet nothing started, so the cached miss was used and
        // the folder was not searched again.
        Assert.Equal(0, f.Started("eat"));
        // Two failed plays leave one source between them: a play without a clip does not keep its
        // source busy.
        Assert.Single(f.Sound.EffectSources);

        f.Sound.playBG(BG.BG_GAMEHELL); // missing music: nothing plays
        Assert.False(f.Sound.isBGPlaying());
    }

    /// <summary>
    /// The two values lie just past the end and just before the start of the effects, so both
    /// bounds of the lookup are tried.
    /// </summary>
    [Theory]
    [InlineData(FX.NUM_OF_FX)]
    [InlineData((FX)(-1))]
    public void Effects_and_tracks_outside_the_tables_have_no_file_and_play_nothing(FX fx)
    {
        using var f = new SoundFixture("jump");
        Assert.Equal("", f.Sound.getFXFileName(fx));
        Assert.Equal("", f.Sound.getBGFileName(BG.NUM_OF_BG));
        // Valid entries are checked as well, since a lookup that returned nothing for any value
        // would pass the lines above.
        Assert.Equal("sound_014", f.Sound.getFXFileName(FX.FX_GOOD));
        Assert.Equal("bgm_spacefantasy", f.Sound.getBGFileName(BG.BG_SPACEFANTASY));

        f.Sound.playFX(fx);
        // An effect outside the table takes the same way as a missing clip: it is logged, here
        // with an empty name, and its miss is cached.
        Assert.Contains("Sound no exist : ", f.Log);
        Assert.True(f.Sound.IsCached(""));
    }

    [Fact]
    public void Stopping_an_effect_stops_the_source_that_plays_it_and_no_other()
    {
        using var f = new SoundFixture("jump", "eat", "crash");
        f.Sound.playFX(FX.FX_JUMP);
        f.Sound.playFX(FX.FX_EAT, true);
        // Both sources are held before the stop, so each can be asked afterwards whether it still
        // plays.
        var jump = f.Sound.GetAudioSourceByName("jump")!;
        var eat = f.Sound.GetAudioSourceByName("eat")!;

        f.Sound.stopFX(FX.FX_EAT);
        Assert.True(jump.isPlaying);
        Assert.False(eat.isPlaying);
        f.Sound.stopFX(FX.FX_CRASH); // never played: nothing to stop
        Assert.True(jump.isPlaying);
        Assert.Equal("Singleton of SoundManager", f.Sound.sceneObject.name);

        f.Sound.playBG(BG.BG_GAME);
        f.Sound.stopAllSound();
        Assert.False(jump.isPlaying);
    }

    [Fact]
    public void Preloading_caches_the_run_clips_and_the_music_of_modes_already_played()
    {
        using var f = new SoundFixture("bgm1", "bgm2", "jump");
        f.Sound.preLoadSounds();
        Assert.True(f.Sound.IsCached("bgm1"));
        // The fixture wrote no sound_014, so IsCached is also true for a lookup that found no
        // file. It tells that preloading asked for the clip, not that the clip was loaded.
        Assert.True(f.Sound.IsCached("sound_014"));
        Assert.False(f.Sound.IsCached("bgm2"));

        // Preloading looks at this property on each call, so a second call adds the mode's track.
        // The space fantasy music stays out because its mode is not marked as played.
        f.Mute("HasPlayed_Hard", true);
        f.Sound.preLoadSounds();
        Assert.True(f.Sound.IsCached("bgm2"));
        Assert.False(f.Sound.IsCached("bgm_spacefantasy"));
    }

    [Fact]
    public void The_sound_manager_lives_across_scene_loads_and_the_state_dump_shows_music_and_effect_counts()
    {
        using var f = new SoundFixture("bgm1", "jump");
        // The scene is registered with an empty builder, so a sound manager found after the load
        // cannot have been made by it.
        f.Runtime.Scenes.Register("A", _ => { });
        f.Sound.playBG(BG.BG_GAME);
        f.Sound.playFX(FX.FX_JUMP);
        var before = f.Sound;
        f.Runtime.Scenes.LoadScene("A");
        f.Step(2);
        Assert.Same(before, f.Sound);
        Assert.True(f.Sound.isBGPlaying());

        var member = ScriptServices.Of(f.Runtime).StateMembers.Single(m => m.Name == "sound").Value()!;
        Assert.Equal("""{"music":"bgm1","effects":{"jump":1}}""", member.ToJsonString());
        f.Sound.stopBG();
        // Value is called again because each call builds the state anew; with the music stopped,
        // its entry is null.
        Assert.Null(ScriptServices.Of(f.Runtime).StateMembers.Single(m => m.Name == "sound").Value()!["music"]);
    }
}

using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Frontend;

/// <summary>
/// One looping music track and short effects. Clips load from "sound/" on first use and stay cached
/// for the run, misses included. Music has its own source; effects share at most five sources, and
/// an effect that finds none free is dropped. The mute switches are read each time a sound starts.
/// Lives for the whole run, with its sources on its own object.
/// </summary>
public sealed class SoundManager : MonoSingleton<SoundManager>
{
    public enum BG { BG_GAME = 0, BG_GAMEHELL = 1, BG_MAIN = 2, BG_SPACEFANTASY = 3, NUM_OF_BG = 4 }

    public enum FX
    {
        FX_BTN = 0, FX_DIE = 1, FX_CRASH = 2, FX_JUMP = 3, FX_EAT = 4, FX_GOOD = 5,
        RESULT_003 = 6, RESULT_009 = 7, RESULT_012 = 8, RESULT_013 = 9, FX_BUTTON = 10, NUM_OF_FX = 11,
    }

    public const string SoundFolder = "sound/";
    public const string MusicMuteKey = "bgm_mute";
    public const string EffectsMuteKey = "sound_mute";
    /// <summary>The player's levels beside the mute switches, 0 to 1 in tenths (absent: full).</summary>
    public const string MusicLevelKey = "bgm_volume";
    public const string EffectsLevelKey = "sound_volume";
    public const int LevelSteps = 10;
    public const float MusicVolume = 1f;
    public const float EffectsVolume = 0.7f;
    private const int MaxEffectSources = 5;

    private static readonly string[] BgFiles = { "bgm1", "bgm2", "bgm_main", "bgm_spacefantasy" };

    private static readonly string[] FxFiles =
    {
        "drelly", "die", "crash", "jump", "eat", "sound_014", "sound_003", "sound_009", "sound_012", "sound_013", "button1",
    };

    private readonly List<AudioSource> _audioSources = new();
    // The sound each effect source last played, by index: the sources share the manager's object, so
    // the object's name cannot tell them apart.
    private readonly List<string> _sourceNames = new();
    private AudioSource? _backgroundMusic;
    private BG _playingBgIdx = BG.NUM_OF_BG;
    private readonly Dictionary<string, AudioClip?> _clipPool = new();

    public override bool isDontDestroy => true;

    /// <summary>The manager if one exists, without creating it.</summary>
    internal static SoundManager? Existing => m_Instance == null ? null : m_Instance;

    public string getBGFileName(BG idx) => (int)idx is >= 0 and < 4 ? BgFiles[(int)idx] : "";

    public string getFXFileName(FX idx) => (int)idx is >= 0 and < 11 ? FxFiles[(int)idx] : "";

    /// <summary>Whether a clip name is one of the music tracks.</summary>
    public static bool IsMusicFile(string fileName) => Array.IndexOf(BgFiles, fileName) >= 0;

    /// <summary>The track last started by <see cref="playBG"/>; <see cref="BG.NUM_OF_BG"/> when none.</summary>
    public BG PlayingBgIdx => _playingBgIdx;

    /// <summary>The music clip now playing, or none.</summary>
    public AudioClip? PlayingMusicClip => _backgroundMusic != null && _backgroundMusic.isPlaying ? _backgroundMusic.clip : null;

    /// <summary>The music's source, once music was asked for.</summary>
    public AudioSource? MusicSource => _backgroundMusic;

    /// <summary>The effect sources made so far, in creation order.</summary>
    public IReadOnlyList<AudioSource> EffectSources => _audioSources;

    // ---- cache ----

    private AudioClip? LookUpClip(string fileName)
    {
        if (_clipPool.TryGetValue(fileName, out var clip)) return clip;
        clip = sceneObject.Runtime.Resources.Load<AudioClip>(SoundFolder + fileName);
        _clipPool[fileName] = clip;
        return clip;
    }

    /// <summary>Whether the clip cache has an entry (a miss included) for the file.</summary>
    public bool IsCached(string fileName) => _clipPool.ContainsKey(fileName);

    private void cacheSound(BG idx) => LookUpClip(getBGFileName(idx));

    private void cacheFx(FX idx) => LookUpClip(getFXFileName(idx));

    /// <summary>Loads a run's clips: the normal music and the run's effects, and the other modes' music once they were played (<see cref="PlayMode.PlayedKey"/>).</summary>
    public void preLoadSounds()
    {
        foreach (var mode in PlayModes.All)
            if (mode.PlayedKey == null) cacheSound(mode.Music);
        cacheFx(FX.FX_JUMP);
        cacheFx(FX.FX_DIE);
        cacheFx(FX.FX_EAT);
        cacheFx(FX.FX_GOOD);
        var prefs = KorvGameProperty.Instance;
        foreach (var mode in PlayModes.All)
            if (mode.PlayedKey != null && prefs.GetBool(mode.PlayedKey, false)) cacheSound(mode.Music);
    }

    private static float VolumeFor(string muteKey, float volume) =>
        KorvGameProperty.Instance.GetBool(muteKey, false) ? 0f : volume * Level(LevelKeyOf(muteKey));

    private static string LevelKeyOf(string muteKey) => muteKey == MusicMuteKey ? MusicLevelKey : EffectsLevelKey;

    /// <summary>The player's level under <paramref name="levelKey"/>: 0 to 1, full when absent or unreadable.</summary>
    public static float Level(string levelKey)
    {
        float level = KorvGameProperty.Instance.GetFloat(levelKey, 1f);
        return float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 1f;
    }

    /// <summary>Moves a level by whole steps (kept to tenths, within 0 and 1) and gives the playing music its new volume.</summary>
    public float StepLevel(string levelKey, int steps)
    {
        int at = (int)MathF.Round(Level(levelKey) * LevelSteps);
        float level = Math.Clamp(at + steps, 0, LevelSteps) / (float)LevelSteps;
        KorvGameProperty.Instance.SetFloat(levelKey, level);
        if (levelKey == MusicLevelKey && _backgroundMusic != null) _backgroundMusic.volume = VolumeFor(MusicMuteKey, MusicVolume);
        return level;
    }

    // ---- music ----

    public bool isBGPlaying() => _backgroundMusic != null && _backgroundMusic.isPlaying;

    /// <summary>Starts a track from the beginning; the track already started only gets its volume refreshed. Music always loops.</summary>
    public void playBG(BG idx, bool loop = true)
    {
        if (idx == _playingBgIdx)
        {
            if (_backgroundMusic != null) _backgroundMusic.volume = VolumeFor(MusicMuteKey, MusicVolume);
            return;
        }
        PlayBgm(getBGFileName(idx));
        _playingBgIdx = idx;
    }

    public void stopBG()
    {
        if (_backgroundMusic != null) _backgroundMusic.Stop();
        _playingBgIdx = BG.NUM_OF_BG;
    }

    public void puaseBgm()
    {
        if (_backgroundMusic != null) _backgroundMusic.Pause();
    }

    public void resumeBG()
    {
        if (_backgroundMusic != null) _backgroundMusic.UnPause();
    }

    private void PlayBgm(string bgmName)
    {
        _backgroundMusic ??= sceneObject.AddComponent<AudioSource>();
        var clip = LookUpClip(bgmName);
        _backgroundMusic.clip = clip;
        if (clip == null)
        {
            _backgroundMusic.Stop();
            return;
        }
        _backgroundMusic.volume = VolumeFor(MusicMuteKey, MusicVolume);
        _backgroundMusic.enabled = true;
        _backgroundMusic.loop = true;
        _backgroundMusic.Play();
    }

    // ---- effects ----

    public void playFX(FX idx) => PlaySound(getFXFileName(idx), false);

    public void playFX(FX idx, bool loop) => PlaySound(getFXFileName(idx), loop);

    public void stopFX(FX idx) => GetAudioSourceByName(getFXFileName(idx))?.Stop();

    public void pauseFX(FX idx) => GetAudioSourceByName(getFXFileName(idx))?.Pause();

    public void resumeFX(FX idx) => GetAudioSourceByName(getFXFileName(idx))?.UnPause();

    public void stopAllSound()
    {
        if (_backgroundMusic != null) _backgroundMusic.Stop();
        foreach (var source in _audioSources)
            if (source.isPlaying) source.Stop();
    }

    /// <summary>Plays the effect clip of a file; dropped silently when five effects are playing.</summary>
    public void PlaySound(string soundName, bool loop)
    {
        soundName ??= "";
        int index = GetFreeAudioSource();
        if (index < 0) return;
        var clip = LookUpClip(soundName);
        if (clip == null)
        {
            sceneObject.Runtime.Log.Write("Sound no exist : " + soundName);
            return;
        }
        var source = _audioSources[index];
        _sourceNames[index] = soundName;
        source.clip = clip;
        source.enabled = true;
        source.loop = loop;
        // The volume goes first: the backend starts mixing at Play, and a muted effect must not be heard for a moment.
        source.volume = VolumeFor(EffectsMuteKey, EffectsVolume);
        source.Play();
    }

    /// <summary>The index of the first effect source not playing, a new one while there are fewer than five, else -1.</summary>
    private int GetFreeAudioSource()
    {
        for (int i = 0; i < _audioSources.Count; i++)
            if (!_audioSources[i].isPlaying) return i;
        if (_audioSources.Count >= MaxEffectSources) return -1;
        var source = sceneObject.AddComponent<AudioSource>();
        source.enabled = false;
        source.playOnAwake = false;
        _audioSources.Add(source);
        _sourceNames.Add("");
        return _audioSources.Count - 1;
    }

    /// <summary>The first effect source that last played the named sound, or none.</summary>
    public AudioSource? GetAudioSourceByName(string audioName)
    {
        for (int i = 0; i < _audioSources.Count; i++)
            if (_sourceNames[i] == audioName) return _audioSources[i];
        return null;
    }
}

namespace Quibbet.Engine.Audio;

/// <summary>What plays sound. Headless there is none and sources only keep time.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float offsetSeconds);
    void Stop(AudioSource source);
    void SetPaused(AudioSource source, bool paused);
    /// <summary>Volume and loop changed while playing.</summary>
    void Update(AudioSource source);

    /// <summary>
    /// Worker thread: reads what playing <paramref name="clip"/> needs (decoded samples, the file's
    /// bytes) so that a later <see cref="Play"/> touches no file; the loader keeps it as the clip's
    /// <see cref="AudioClip.BackendData"/>. None when there is nothing to read ahead.
    /// </summary>
    object? Prepare(AudioClip clip) => null;
}

namespace Quibbet.Engine.Audio;

/// <summary>What plays sound. Headless there is none and sources only keep time.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float offsetSeconds);
    void Stop(AudioSource source);
    void SetPaused(AudioSource source, bool paused);
    /// <summary>Volume and loop changed while playing.</summary>
    void Update(AudioSource source);
}

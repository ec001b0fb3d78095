namespace Quibbet.Engine.Audio;

/// <summary>Plays one clip at a time at a volume, once or looping; keeps its play clock in real time.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    private bool _loop;
    private bool _enabled = true;

    public AudioClip? clip { get; set; }
    /// <summary>Plays its clip each time its object becomes active (off by default: a source added at run time stays silent).</summary>
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }
    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); Backend?.Update(this); } }
    public bool loop { get => _loop; set { _loop = value; Backend?.Update(this); } }
    public bool enabled { get => _enabled; set { _enabled = value; if (!value) Stop(); } }

    /// <summary>Volume the backend applies (0 when muted).</summary>
    public float EffectiveVolume => mute ? 0 : _volume;

    private IAudioBackend? Backend => Runtime.Current.AudioBackend;

    public void Play()
    {
        if (clip == null || !_enabled || IsDestroyed) return;
        time = 0; isPlaying = true; isPaused = false;
        Runtime.Current.Audio.Started(this, clip);
        Backend?.Play(this, clip, 0);
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        clip = oneShot;
        Play();
    }

    public void Stop()
    {
        if (!isPlaying && !isPaused) return;
        isPlaying = false; isPaused = false; time = 0;
        Runtime.Current.Audio.Stopped(this);
        Backend?.Stop(this);
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false; isPaused = true;
        Backend?.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPlaying = true; isPaused = false;
        Backend?.SetPaused(this, false);
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        time += dt;
        if (time < clip.length) return;
        if (_loop && clip.length > 0) time %= clip.length;
        else { isPlaying = false; time = 0; Runtime.Current.Audio.Stopped(this); }
    }

    // A deactivated object makes no sound; coming back, it starts again only when asked to play on awake.
    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) Stop();
        else if (playOnAwake && clip != null) Play();
    }

    internal override void OnRemoved() => Stop();
}

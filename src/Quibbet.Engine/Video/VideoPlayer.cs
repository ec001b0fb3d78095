namespace Quibbet.Engine.Video;

/// <summary>The video backend: decodes frames ahead on a worker and hands the current one to a texture.</summary>
public interface IVideoBackend
{
    /// <summary>Starts preparing; calls <paramref name="done"/> on the main thread with null or an error message.</summary>
    void Prepare(VideoPlayer player, VideoClip clip, Action<string?> done);
    /// <summary>Shows the frame for the player's current time (main thread, once per frame while playing).</summary>
    void Present(VideoPlayer player, int frameIndex);
    void Release(VideoPlayer player);
}

/// <summary>
/// Plays a <see cref="VideoClip"/>: prepare, play, an end event and an error event. Time runs on the
/// unscaled clock. Headless it keeps time and state without pixels; the clip's audio plays on an
/// <see cref="AudioSource"/> of the same object when one is set.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoClip? clip { get; set; }
    public RawImage? targetImage { get; set; }
    public AudioSource? audioOutput { get; set; }
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public double time { get; private set; }
    public int frame => clip == null ? 0 : Math.Min(clip.frameCount - 1, (int)(time * clip.frameRate));
    public double length => clip?.length ?? 0;
    public string? lastError { get; private set; }

    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? loopPointReached;
    public event Action<VideoPlayer, string>? errorReceived;

    private bool _preparing;
    private bool _playWhenPrepared;

    private static IVideoBackend? Backend(Runtime r) => r.VideoBackend;

    public void Prepare()
    {
        if (isPrepared || _preparing) return;
        if (clip == null) { Fail("no clip to play"); return; }
        _preparing = true;
        var backend = Backend(Runtime.Current);
        if (backend == null) { Prepared(null); return; }
        backend.Prepare(this, clip, Prepared);
    }

    private void Prepared(string? error)
    {
        _preparing = false;
        if (error != null) { Fail(error); return; }
        isPrepared = true;
        prepareCompleted?.Invoke(this);
        if (_playWhenPrepared) { _playWhenPrepared = false; Play(); }
    }

    private void Fail(string message)
    {
        lastError = message;
        Runtime.Current.Log.Write($"error: video: {message}");
        errorReceived?.Invoke(this, message);
    }

    public void Play()
    {
        if (!isPrepared) { _playWhenPrepared = true; Prepare(); return; }
        if (isPlaying) return;
        isPlaying = true;
        if (audioOutput != null && clip?.AudioPath != null)
        {
            audioOutput.clip ??= Runtime.Current.Resources.Load<AudioClip>(clip.AudioPath);
            audioOutput.Play();
        }
    }

    public void Stop()
    {
        isPlaying = false; time = 0;
        audioOutput?.Stop();
    }

    protected override void Update()
    {
        if (!isPlaying || clip == null) return;
        time += Runtime.Current.Time.unscaledDeltaTime;
        Backend(Runtime.Current)?.Present(this, frame);
        if (time >= clip.length)
        {
            isPlaying = false;
            time = clip.length;
            loopPointReached?.Invoke(this);
        }
    }

    protected override void OnDestroy() => Backend(Runtime.Current)?.Release(this);
}

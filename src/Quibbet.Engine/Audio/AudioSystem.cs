namespace Quibbet.Engine.Audio;

/// <summary>The audio sources of the runtime, their play clocks, and the backend that makes sound.</summary>
public sealed class AudioSystem
{
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _playing = new();
    private readonly Dictionary<string, int> _started = new();

    internal AudioSystem(Runtime runtime) { _runtime = runtime; }

    /// <summary>How many times each clip (by file name) was started since launch.</summary>
    public IReadOnlyDictionary<string, int> StartCounts => _started;

    internal void Started(AudioSource s, AudioClip clip)
    {
        _started[clip.name] = _started.GetValueOrDefault(clip.name) + 1;
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    internal void Stopped(AudioSource s) => _playing.Remove(s);

    internal void Update(float unscaledDelta)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed) { _playing.RemoveAt(i); continue; }
            s.Advance(unscaledDelta);
        }
    }
}

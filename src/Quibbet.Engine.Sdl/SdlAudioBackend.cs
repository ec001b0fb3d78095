using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;

namespace Quibbet.Engine.Sdl;

/// <summary>
/// Sound through SDL audio streams, one per playing source; SDL mixes them on its audio thread.
/// Music (OGG Vorbis) is decoded as SDL asks for more; WAV effects are decoded once with SDL's
/// loader and kept. Without an audio device every call does nothing and the game runs silent.
/// </summary>
public sealed unsafe class SdlAudioBackend : IAudioBackend, IDisposable
{
    private readonly Log _log;
    private readonly SDL_AudioDeviceID _device;
    private readonly Dictionary<AudioSource, Voice> _voices = new();

    public bool HasDevice => _device != 0;

    /// <summary>A WAV file decoded once: its format and samples.</summary>
    private sealed class WavData
    {
        public SDL_AudioSpec Format;
        public byte[] Bytes = Array.Empty<byte>();
    }

    /// <summary>An OGG file's bytes, read ahead: music then decodes from memory as it plays.</summary>
    private sealed class OggData
    {
        public byte[] Bytes = Array.Empty<byte>();
    }

    private sealed class Counter { public long Value; }
    private readonly Counter _fed = new();

    /// <summary>Bytes of samples handed to SDL since start (shows that streams are being pulled).</summary>
    public long BytesFed => Interlocked.Read(ref _fed.Value);

    private sealed class Voice
    {
        public Counter Fed = null!;
        public SDL_AudioStream* Stream;
        public GCHandle Self;
        public IAudioFeed? Feed;
        public byte[] Buffer = new byte[16384];
        public bool Bound;
        public float Gain = -1;
    }

    private readonly MainThreadReads? _reads;

    public SdlAudioBackend(Log log, bool enabled = true, MainThreadReads? reads = null)
    {
        _log = log;
        _reads = reads;
        if (!enabled) return;
        if (NothingToPlayOn())
        {
            // Opening would only make the sound libraries print their own errors.
            log.Write("warning: audio: no sound server and no sound card; the game runs silent");
            return;
        }
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Write($"warning: audio: {SDL3.SDL_GetError()}; the game runs silent");
            return;
        }
        _device = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (_device == 0)
        {
            log.Write($"warning: audio: no output device ({SDL3.SDL_GetError()}); the game runs silent");
            return;
        }
        // SDL sums the streams in float and clamps only when it writes the device's format: the
        // headroom and the limiter go in between.
        _limiterHandle = GCHandle.Alloc(_limiter);
        if (!SDL3.SDL_SetAudioPostmixCallback(_device, &OnPostmix, GCHandle.ToIntPtr(_limiterHandle)))
            log.Write($"warning: audio: the mix cannot be limited ({SDL3.SDL_GetError()}); loud overlaps may clip");
    }

    private readonly MixLimiter _limiter = new();
    private GCHandle _limiterHandle;

    /// <summary>Sample frames the limiter lowered so far (the audio thread's count, read without a lock).</summary>
    public long LimitedFrames => _limiter.LimitedFrames;

    /// <summary>SDL's audio thread, with the device's whole mix in float before it is written out.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnPostmix(IntPtr userdata, SDL_AudioSpec* format, float* buffer, int buflen)
    {
        if (buffer == null || buflen <= 0 || GCHandle.FromIntPtr(userdata).Target is not MixLimiter limiter) return;
        limiter.Process(new Span<float>(buffer, buflen / sizeof(float)), format->channels, format->freq);
    }

    /// <summary>On Linux: no PipeWire or PulseAudio socket and no ALSA playback device. An explicit SDL_AUDIO_DRIVER is always tried.</summary>
    private static bool NothingToPlayOn()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER"))) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return false;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pipewire-0")) || File.Exists(Path.Combine(run, "pulse", "native")))) return false;
        try { return !Directory.Exists("/dev/snd") || !Directory.EnumerateFiles("/dev/snd", "pcm*p").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Play(AudioSource source, AudioClip clip, float offsetSeconds)
    {
        if (!HasDevice || clip.FilePath == null) return;
        DropDestroyedSources();
        IAudioFeed feed;
        SDL_AudioSpec fmt;
        try
        {
            if (clip.FilePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                VorbisFeed vf;
                if (clip.BackendData is OggData ogg) vf = new VorbisFeed(new MemoryStream(ogg.Bytes, writable: false), offsetSeconds, source.loop);
                else
                {
                    _reads?.Note(clip.FilePath);
                    vf = new VorbisFeed(clip.FilePath, offsetSeconds, source.loop);
                }
                fmt = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = vf.Channels, freq = vf.SampleRate };
                feed = vf;
            }
            else
            {
                var wav = clip.BackendData as WavData ?? LoadWav(clip);
                if (wav == null) return;
                fmt = wav.Format;
                int frameBytes = Math.Max(1, ((int)fmt.format & 0xFF) / 8 * fmt.channels);
                int start = (int)(offsetSeconds * fmt.freq) * frameBytes;
                feed = new PcmFeed(wav.Bytes, start, source.loop);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            _log.Write($"warning: audio: cannot play \"{clip.path}\": {e.Message}");
            return;
        }
        var voice = VoiceFor(source, fmt);
        if (voice == null) { feed.Dispose(); return; }
        // SDL runs the feed callback under the stream's own lock: that lock, and no second one, guards
        // the feed, and only around plain field changes (SDL calls inside it could deadlock against
        // the audio thread, which takes the device lock first).
        SDL3.SDL_LockAudioStream(voice.Stream);
        var old = voice.Feed;
        voice.Feed = null;
        SDL3.SDL_UnlockAudioStream(voice.Stream);
        old?.Dispose();
        SDL3.SDL_ClearAudioStream(voice.Stream);
        SDL3.SDL_SetAudioStreamFormat(voice.Stream, &fmt, null);
        // The gain goes first: the audio thread may mix the new sound's first chunk as soon as it has it.
        voice.Gain = source.EffectiveVolume;
        SDL3.SDL_SetAudioStreamGain(voice.Stream, voice.Gain);
        SDL3.SDL_LockAudioStream(voice.Stream);
        voice.Feed = feed;
        SDL3.SDL_UnlockAudioStream(voice.Stream);
        if (!voice.Bound) voice.Bound = SDL3.SDL_BindAudioStream(_device, voice.Stream);
    }

    private WavData? LoadWav(AudioClip clip)
    {
        _reads?.Note(clip.FilePath!);
        var wav = DecodeWav(clip);
        if (wav != null) clip.BackendData = wav;
        return wav;
    }

    private WavData? DecodeWav(AudioClip clip)
    {
        SDL_AudioSpec fmt;
        byte* buf;
        uint len;
        if (!SDL3.SDL_LoadWAV(clip.FilePath!, &fmt, &buf, &len))
        {
            _log.Write($"warning: audio: cannot read \"{clip.path}\": {SDL3.SDL_GetError()}");
            return null;
        }
        var bytes = new byte[len];
        Marshal.Copy((IntPtr)buf, bytes, 0, (int)len);
        SDL3.SDL_free(buf);
        return new WavData { Format = fmt, Bytes = bytes };
    }

    /// <summary>Worker thread: an effect's samples decoded, or the music file's bytes, for a Play that reads no file.</summary>
    public object? Prepare(AudioClip clip)
    {
        if (!HasDevice || clip.FilePath == null) return null;
        if (clip.FilePath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return new OggData { Bytes = File.ReadAllBytes(clip.FilePath) };
        return DecodeWav(clip);
    }

    private Voice? VoiceFor(AudioSource source, SDL_AudioSpec fmt)
    {
        if (_voices.TryGetValue(source, out var v)) return v;
        var stream = SDL3.SDL_CreateAudioStream(&fmt, null);
        if (stream == null) { _log.Write("warning: audio: " + SDL3.SDL_GetError()); return null; }
        v = new Voice { Stream = stream, Fed = _fed };
        v.Self = GCHandle.Alloc(v);
        SDL3.SDL_SetAudioStreamGetCallback(stream, &OnMoreData, GCHandle.ToIntPtr(v.Self));
        _voices[source] = v;
        return v;
    }

    /// <summary>SDL's audio thread asks a stream for more samples (with the stream locked).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMoreData(IntPtr userdata, SDL_AudioStream* stream, int additional, int total)
    {
        if (additional <= 0 || GCHandle.FromIntPtr(userdata).Target is not Voice v) return;
        if (v.Feed == null) return;
        if (v.Buffer.Length < additional) v.Buffer = new byte[additional];
        int n = v.Feed.Read(v.Buffer.AsSpan(0, additional));
        if (n <= 0) return;
        fixed (byte* p = v.Buffer) SDL3.SDL_PutAudioStreamData(stream, (IntPtr)p, n);
        Interlocked.Add(ref v.Fed.Value, n);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Destroy(v);
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (paused && v.Bound) { SDL3.SDL_UnbindAudioStream(v.Stream); v.Bound = false; }
        else if (!paused && !v.Bound) v.Bound = SDL3.SDL_BindAudioStream(_device, v.Stream);
    }

    /// <summary>All sound stops where it is while the app is in the background (minimised) and goes on when it comes back.</summary>
    public void SetDevicePaused(bool paused)
    {
        if (_device == 0) return;
        if (paused) SDL3.SDL_PauseAudioDevice(_device);
        else SDL3.SDL_ResumeAudioDevice(_device);
    }

    public void Update(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        v.Gain = source.EffectiveVolume;
        SDL3.SDL_SetAudioStreamGain(v.Stream, v.Gain);
        SDL3.SDL_LockAudioStream(v.Stream);
        if (v.Feed != null) v.Feed.Loop = source.loop;
        SDL3.SDL_UnlockAudioStream(v.Stream);
    }

    /// <summary>
    /// Applies each playing source's volume (mute included) to its stream: the engine reports volume and
    /// loop changes, but a mute toggled while a sound plays must be heard at once too. Once a frame.
    /// </summary>
    public void SyncVolumes()
    {
        foreach (var (source, v) in _voices)
        {
            float gain = source.EffectiveVolume;
            if (gain != v.Gain) { v.Gain = gain; SDL3.SDL_SetAudioStreamGain(v.Stream, gain); }
        }
    }

    /// <summary>A source destroyed after its sound ended never asks to stop: free its stream here.</summary>
    private void DropDestroyedSources()
    {
        List<AudioSource>? gone = null;
        foreach (var source in _voices.Keys)
            if (source.IsDestroyed) (gone ??= new()).Add(source);
        if (gone == null) return;
        foreach (var source in gone) Stop(source);
    }

    private static void Destroy(Voice v)
    {
        SDL3.SDL_DestroyAudioStream(v.Stream); // waits for a running callback; none comes after
        v.Feed?.Dispose();
        v.Feed = null;
        if (v.Self.IsAllocated) v.Self.Free();
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Destroy(v);
        _voices.Clear();
        if (_device != 0) SDL3.SDL_CloseAudioDevice(_device); // no callback runs after this
        if (_limiterHandle.IsAllocated) _limiterHandle.Free();
    }
}

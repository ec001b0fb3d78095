using NVorbis;

namespace Quibbet.Engine.Sdl;

/// <summary>Where a voice's samples come from; read on SDL's audio thread under the voice's lock.</summary>
internal interface IAudioFeed : IDisposable
{
    bool Loop { get; set; }
    /// <summary>Writes up to <paramref name="dest"/>.Length bytes; 0 when the sound is over.</summary>
    int Read(Span<byte> dest);
}

/// <summary>Samples decoded once (WAV effects), played from memory.</summary>
internal sealed class PcmFeed : IAudioFeed
{
    private readonly byte[] _data;
    private int _pos;
    public bool Loop { get; set; }

    public PcmFeed(byte[] data, int startByte, bool loop) { _data = data; _pos = Math.Clamp(startByte, 0, data.Length); Loop = loop; }

    public int Read(Span<byte> dest)
    {
        int written = 0;
        while (written < dest.Length)
        {
            if (_pos >= _data.Length)
            {
                if (!Loop || _data.Length == 0) break;
                _pos = 0;
            }
            int n = Math.Min(dest.Length - written, _data.Length - _pos);
            _data.AsSpan(_pos, n).CopyTo(dest[written..]);
            _pos += n; written += n;
        }
        return written;
    }

    public void Dispose() { }
}

/// <summary>OGG Vorbis decoded as it plays; a loop seeks back to the start inside the same fill, without a gap.</summary>
internal sealed class VorbisFeed : IAudioFeed
{
    private readonly VorbisReader _reader;
    private float[] _floats = new float[4096];
    private bool _ended;
    public bool Loop { get; set; }
    public int Channels => _reader.Channels;
    public int SampleRate => _reader.SampleRate;

    public VorbisFeed(string file, double offsetSeconds, bool loop) : this(new VorbisReader(file), offsetSeconds, loop) { }

    public VorbisFeed(Stream stream, double offsetSeconds, bool loop) : this(new VorbisReader(stream, closeOnDispose: true), offsetSeconds, loop) { }

    private VorbisFeed(VorbisReader reader, double offsetSeconds, bool loop)
    {
        _reader = reader;
        Loop = loop;
        if (offsetSeconds > 0 && offsetSeconds < _reader.TotalTime.TotalSeconds) _reader.TimePosition = TimeSpan.FromSeconds(offsetSeconds);
    }

    public int Read(Span<byte> dest)
    {
        int channels = _reader.Channels;
        int wantFloats = dest.Length / 4 / channels * channels;
        if (_floats.Length < wantFloats) _floats = new float[wantFloats];
        int got = 0;
        bool rewound = false;
        while (got < wantFloats && !_ended)
        {
            int want = wantFloats - got;
            // Never ask past the last sample: at the end of some streams the decoder spins instead of
            // answering short, which held SDL's audio thread (and every stream call waiting on it).
            long left = (_reader.TotalSamples - _reader.SamplePosition) * channels;
            int n = left <= 0 ? 0 : _reader.ReadSamples(_floats, got, (int)Math.Min(want, left));
            got += n;
            if (n > 0) rewound = false;
            if (n == want) continue;
            // A short read is the end: reading on would return the last block's padding.
            if (!Loop || rewound) { _ended = true; break; } // rewound and still nothing: an empty stream
            _reader.SamplePosition = 0;
            rewound = true;
        }
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(_floats.AsSpan(0, got)).CopyTo(dest);
        return got * 4;
    }

    public void Dispose() => _reader.Dispose();
}

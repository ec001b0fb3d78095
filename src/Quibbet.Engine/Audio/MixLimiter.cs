namespace Quibbet.Engine.Audio;

/// <summary>
/// The last stage of the mix, after every playing sound is summed: a fixed headroom gain, then a peak
/// limiter whose gain drops at once to keep each sample under <see cref="Ceiling"/> and recovers over
/// <see cref="ReleaseSeconds"/>. The music at full volume and the effects that land on it (a tap, a
/// bite, the friend, the crash) add up past full scale; clipped they crackle, limited they do not.
/// One instance per output, used from the audio thread only.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>What the whole mix is scaled by before the limiter: music alone peaks well under full scale.</summary>
    public const float Headroom = 0.7f;

    /// <summary>No sample leaves louder than this (about -0.2 dBFS).</summary>
    public const float Ceiling = 0.977f;

    public const float ReleaseSeconds = 0.15f;

    private int _rate;
    private float _release;
    private float _gain = 1f;

    /// <summary>Sample frames whose gain the limiter had to lower since it was made (how often the headroom was not enough).</summary>
    public long LimitedFrames { get; private set; }

    /// <summary>Scales and limits interleaved float samples in place.</summary>
    public void Process(Span<float> samples, int channels, int sampleRate)
    {
        if (channels <= 0) return;
        if (sampleRate != _rate)
        {
            _rate = Math.Max(1, sampleRate);
            _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * _rate));
        }
        int frames = samples.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            var frame = samples.Slice(f * channels, channels);
            float peak = 0;
            for (int c = 0; c < channels; c++)
            {
                float s = frame[c];
                // A broken source must not blow up the whole output.
                if (!float.IsFinite(s)) { s = 0; frame[c] = 0; }
                peak = MathF.Max(peak, MathF.Abs(s) * Headroom);
            }
            if (peak * _gain > Ceiling)
            {
                _gain = Ceiling / peak;
                LimitedFrames++;
            }
            float g = Headroom * _gain;
            for (int c = 0; c < channels; c++) frame[c] *= g;
            _gain += (1f - _gain) * _release;
        }
    }
}

namespace Quibbet.Engine.Audio;

/// <summary>A sound of the Resources folder (WAV effects, OGG Vorbis music). Its length is known headless.</summary>
public sealed class AudioClip : Asset
{
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public string? FilePath { get; }

    /// <summary>Set by the audio backend: decoded samples or a stream factory.</summary>
    public object? BackendData { get; set; }

    public AudioClip(string path, float length, int frequency = 22050, int channels = 1, string? filePath = null) : base(path)
    {
        this.length = length; this.frequency = frequency; this.channels = channels; FilePath = filePath;
    }

    /// <summary>Reads the length and format from a .wav or .ogg file; null if it is not a sound this engine plays.</summary>
    public static AudioClip? FromFile(string resourcePath, string file)
    {
        try
        {
            if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return FromWav(resourcePath, file);
            if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                using var reader = new NVorbis.VorbisReader(file);
                return new AudioClip(resourcePath, (float)reader.TotalTime.TotalSeconds, reader.SampleRate, reader.Channels, file);
            }
        }
        catch (Exception) { return null; }
        return null;
    }

    private static AudioClip? FromWav(string resourcePath, string file)
    {
        using var s = File.OpenRead(file);
        using var r = new BinaryReader(s);
        if (new string(r.ReadChars(4)) != "RIFF") return null;
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") return null;
        int channels = 1, rate = 22050, bits = 16;
        while (s.Position + 8 <= s.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                s.Position += size - 16;
            }
            else if (id == "data")
            {
                float seconds = size / (float)(rate * channels * (bits / 8));
                return new AudioClip(resourcePath, seconds, rate, channels, file);
            }
            else s.Position += size + (size & 1);
        }
        return null;
    }
}

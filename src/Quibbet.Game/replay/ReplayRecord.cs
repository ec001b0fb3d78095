using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Game.Replay;

/// <summary>
/// One run as a replay keeps it: what it was played with (seed of its spawns, mode, character, the
/// digest of the tuning), how it started (the fixed steps and the time owed in the frame of its first
/// tap, and that frame's length), the fixed step of every tap and the frame of a revive, counted from
/// the first tap, and the length of every frame after the first (scrolling follows the frame's time).
/// Frames are stored as little-endian 32-bit floats in base64, bit for bit.
/// </summary>
public sealed record ReplayRecord
{
    public const int Format = 1;
    public const int MaxFrames = 60 * 60 * 120; // two hours at 60 Hz
    public const int MaxTaps = 1_000_000;
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public int Seed { get; init; }
    public string Mode { get; init; } = PlayModes.Normal.Name;
    public int Character { get; init; }
    public string Tuning { get; init; } = "";
    public int Score { get; init; }
    public int FirstFrameSteps { get; init; }
    public float FirstFrameAccumulator { get; init; }
    public float FirstFrameTime { get; init; }
    public long[] Taps { get; init; } = [];
    public int[] Revives { get; init; } = [];
    public float[] Frames { get; init; } = [];
    public string Date { get; init; } = "";

    /// <summary>The mode it was played in (a parsed replay always names one; any other text is normal).</summary>
    public DataManager.GAME_MODE GameMode => (PlayModes.ByName(Mode) ?? PlayModes.Normal).Id;

    public byte[] ToJson()
    {
        var frames = new byte[Frames.Length * 4];
        for (int i = 0; i < Frames.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(frames.AsSpan(i * 4), Frames[i]);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("date", Date);
            w.WriteString("mode", Mode);
            w.WriteNumber("character", Character);
            w.WriteNumber("seed", Seed);
            w.WriteString("tuning", Tuning);
            w.WriteNumber("score", Score);
            w.WriteNumber("firstFrameSteps", FirstFrameSteps);
            w.WriteString("firstFrameAccumulator", Bits(FirstFrameAccumulator));
            w.WriteString("firstFrameTime", Bits(FirstFrameTime));
            w.WriteStartArray("taps");
            foreach (var t in Taps) w.WriteNumberValue(t);
            w.WriteEndArray();
            w.WriteStartArray("revives");
            foreach (var r in Revives) w.WriteNumberValue(r);
            w.WriteEndArray();
            w.WriteString("frames", Convert.ToBase64String(frames));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // A float's exact bits as hex, so nothing is lost to decimal printing.
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    private static float FromBits(string? hex) =>
        hex != null && hex.Length == 8 && int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int bits)
            ? BitConverter.Int32BitsToSingle(bits) : throw new FormatException($"{PrintableText.Quote(hex, 20)} is not a float's 8 hex digits");

    /// <summary>Reads a replay; a clear <see cref="FormatException"/> for anything that is not one whole.</summary>
    public static ReplayRecord Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            int format = Member(r, "format").GetInt32();
            if (format != Format) throw new FormatException($"format {format} is not one this version reads ({Format})");
            var mode = Member(r, "mode").GetString() ?? "";
            if (PlayModes.ByName(mode) == null) throw new FormatException($"mode {PrintableText.Quote(mode, 20)} is none of {string.Join(", ", PlayModes.Names)}");
            int character = Member(r, "character").GetInt32();
            if (character < 0 || character >= DataManager.SHARK_COUNT) throw new FormatException($"character {character} is not 0 to 4");
            int score = Member(r, "score").GetInt32();
            int steps = Member(r, "firstFrameSteps").GetInt32();
            if (score < 0 || steps < 0 || steps > 24) throw new FormatException("score or first frame out of range");
            var frameBytes = Convert.FromBase64String(Member(r, "frames").GetString() ?? "");
            if (frameBytes.Length % 4 != 0 || frameBytes.Length / 4 > MaxFrames) throw new FormatException("the frames are not a whole list of at most two hours");
            var frames = new float[frameBytes.Length / 4];
            for (int i = 0; i < frames.Length; i++)
            {
                frames[i] = BinaryPrimitives.ReadSingleLittleEndian(frameBytes.AsSpan(i * 4));
                if (!(frames[i] >= 0 && frames[i] <= 1)) throw new FormatException($"frame {i} lasts {frames[i]} s");
            }
            var taps = ReadIncreasing(Member(r, "taps"), "taps", MaxTaps, l => l);
            var revives = ReadIncreasing(Member(r, "revives"), "revives", 100, l => l <= frames.Length ? (int)l : throw new FormatException("a revive lies past the last frame"));
            float acc = FromBits(Member(r, "firstFrameAccumulator").GetString());
            float first = FromBits(Member(r, "firstFrameTime").GetString());
            if (!(acc >= 0 && acc < 1) || !(first >= 0 && first <= 1)) throw new FormatException("the first frame is out of range");
            return new ReplayRecord
            {
                Mode = mode, Character = character, Score = score, Seed = Member(r, "seed").GetInt32(),
                Tuning = Member(r, "tuning").GetString() ?? "", Date = r.TryGetProperty("date", out var d) ? d.GetString() ?? "" : "",
                FirstFrameSteps = steps, FirstFrameAccumulator = acc, FirstFrameTime = first,
                Taps = taps, Revives = revives, Frames = frames,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static JsonElement Member(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) ? v : throw new FormatException($"the member \"{name}\" is missing");

    private static T[] ReadIncreasing<T>(JsonElement array, string name, int max, Func<long, T> convert)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() > max) throw new FormatException($"{name} is not a list of at most {max}");
        var list = new List<T>();
        long last = -1;
        foreach (var item in array.EnumerateArray())
        {
            long v = item.GetInt64();
            if (v < last || v < 0) throw new FormatException($"{name} go backwards");
            last = v;
            list.Add(convert(v));
        }
        return list.ToArray();
    }
}

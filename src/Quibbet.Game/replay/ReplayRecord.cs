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
/// Besides its input it holds what the field depends on: the play canvas's shape (walls come in past its
/// edge) from the first frame and at every frame it changed, and the window's focus (the grace after
/// a revive holds while the player is away). Its checks, every second of play and at each death and
/// revive, are digests of the run's state (shark, score, walls and food), so a replay that parts from it
/// is caught at that moment. Frames are stored as little-endian 32-bit floats in base64, bit for bit.
/// Format 1 kept neither shape nor checks: such a run was played at 720 x 1280. A run on the daily field
/// names its day ("daily"); its "path", the shark's place and the score at the end of every frame, is
/// what a ghost follows on a later attempt (a record without one races no ghost).
/// </summary>
public sealed record ReplayRecord
{
    public const int Format = 2;
    /// <summary>The earliest format this version plays (no shape, focus or checks: it was played at <see cref="DefaultCanvas"/>).</summary>
    public const int FirstFormat = 1;
    public const int MaxCanvasShapes = 10_000;
    public const int MaxFocusChanges = 100_000;
    /// <summary>Far past any window's canvas (one pixel high and 16,384 wide, it is 11.8 million units wide).</summary>
    public const float MaxCanvasUnits = 1e9f;
    /// <summary>The shape of a record that kept none: the reference canvas, as a 720 x 1280 window has it.</summary>
    public static readonly CanvasShape DefaultCanvas = new(0, 720f, 1280f);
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
    /// <summary>The play canvas's size in canvas units from frame 0, and each change at its frame.</summary>
    public CanvasShape[] Canvas { get; init; } = [DefaultCanvas];
    /// <summary>Whether the window had the focus at the first tap; it changed at the start of each frame listed.</summary>
    public bool StartFocused { get; init; } = true;
    public int[] FocusChanges { get; init; } = [];
    public RunCheck[] Checks { get; init; } = [];
    /// <summary>The daily field's day ("yyyy-MM-dd") the run was played on; none for any other field.</summary>
    public string? Daily { get; init; }
    /// <summary>Where the shark was at the end of each frame: what a ghost of this run follows.</summary>
    public PathPoint[] Path { get; init; } = [];
    /// <summary>The format the file was written in: a format-1 run kept no shape and was played at 720 x 1280.</summary>
    public int ReadFormat { get; init; } = Format;

    /// <summary>The canvas's size at frame 0.</summary>
    public CanvasShape FirstCanvas => Canvas.Length > 0 ? Canvas[0] : DefaultCanvas;

    /// <summary>A canvas size from frame <paramref name="Frame"/> of the run on.</summary>
    public readonly record struct CanvasShape(int Frame, float Width, float Height)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width:0.###}x{Height:0.###}");
    }

    /// <summary>
    /// The run's state at the end of frame <paramref name="Frame"/>: its score, a digest of the shark and the
    /// run's values (speeds, gap, the field's turn), and one of the walls and food in play.
    /// </summary>
    public readonly record struct RunCheck(int Frame, int Score, uint Shark, uint Field);

    /// <summary>The shark at the end of a frame: fixed steps since the first tap, its place and turn, the score.</summary>
    public readonly record struct PathPoint(int Step, float X, float Y, float Turn, int Score);

    private const int PathPointBytes = 20;

    /// <summary>Where this record's runs are kept: the mode's best, or the day's.</summary>
    public string StoreKey => Daily != null ? DailyKeyOf(Daily) : Mode;

    public static string DailyKeyOf(string day) => "daily-" + day;

    /// <summary>Whether <paramref name="day"/> is a day as the daily field names it: "yyyy-MM-dd".</summary>
    public static bool IsDay(string? day) =>
        day is { Length: 10 } && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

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
            w.WriteStartArray("canvas");
            foreach (var c in Canvas)
            {
                w.WriteStartArray();
                w.WriteNumberValue(c.Frame);
                w.WriteStringValue(Bits(c.Width));
                w.WriteStringValue(Bits(c.Height));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteBoolean("startFocused", StartFocused);
            w.WriteStartArray("focusChanges");
            foreach (var f in FocusChanges) w.WriteNumberValue(f);
            w.WriteEndArray();
            w.WriteStartArray("checks");
            foreach (var c in Checks)
            {
                w.WriteStartArray();
                w.WriteNumberValue(c.Frame);
                w.WriteNumberValue(c.Score);
                w.WriteNumberValue(c.Shark);
                w.WriteNumberValue(c.Field);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            if (Daily != null) w.WriteString("daily", Daily);
            if (Path.Length > 0) w.WriteString("path", Convert.ToBase64String(PathBytes(Path)));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    // A float's exact bits as hex, so nothing is lost to decimal printing.
    private static byte[] PathBytes(PathPoint[] path)
    {
        var bytes = new byte[path.Length * PathPointBytes];
        for (int i = 0; i < path.Length; i++)
        {
            var at = bytes.AsSpan(i * PathPointBytes);
            var p = path[i];
            BinaryPrimitives.WriteInt32LittleEndian(at, p.Step);
            BinaryPrimitives.WriteSingleLittleEndian(at[4..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(at[8..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(at[12..], p.Turn);
            BinaryPrimitives.WriteInt32LittleEndian(at[16..], p.Score);
        }
        return bytes;
    }

    // Steps go forwards, places are finite, scores are not negative: anything else is not a path.
    private static PathPoint[] ReadPath(string? base64, int frames)
    {
        var bytes = Convert.FromBase64String(base64 ?? "");
        if (bytes.Length % PathPointBytes != 0 || bytes.Length / PathPointBytes > frames + 1) throw new FormatException("the path is not a whole list of at most one point a frame");
        var path = new PathPoint[bytes.Length / PathPointBytes];
        for (int i = 0; i < path.Length; i++)
        {
            var at = bytes.AsSpan(i * PathPointBytes);
            var p = new PathPoint(BinaryPrimitives.ReadInt32LittleEndian(at), BinaryPrimitives.ReadSingleLittleEndian(at[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(at[8..]), BinaryPrimitives.ReadSingleLittleEndian(at[12..]), BinaryPrimitives.ReadInt32LittleEndian(at[16..]));
            if (p.Step < 0 || (i > 0 && p.Step < path[i - 1].Step) || p.Score < 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Turn))
                throw new FormatException($"path point {i} is out of order or out of range");
            path[i] = p;
        }
        return path;
    }

    // A float's exact bits as hex, so nothing is lost to decimal printing.
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>
    /// The reverse of Bits: "3f000000" gives 0.5. The length test refuses shorter digits that
    /// TryParse alone would take. NaN and infinity can still come out, so Parse checks the range
    /// afterwards.
    /// </summary>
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
            if (format < FirstFormat || format > Format) throw new FormatException($"format {format} is not one this version reads ({FirstFormat} to {Format})");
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
            CanvasShape[] canvas = [DefaultCanvas];
            bool startFocused = true;
            int[] focus = [];
            RunCheck[] checks = [];
            if (format >= 2)
            {
                canvas = ReadCanvas(Member(r, "canvas"), frames.Length);
                startFocused = Member(r, "startFocused").GetBoolean();
                focus = ReadIncreasing(Member(r, "focusChanges"), "focusChanges", MaxFocusChanges, l => l <= frames.Length ? (int)l : throw new FormatException("a focus change lies past the last frame"));
                checks = ReadChecks(Member(r, "checks"), frames.Length);
            }
            string? daily = null;
            if (r.TryGetProperty("daily", out var dayMember))
            {
                daily = dayMember.GetString();
                if (!IsDay(daily)) throw new FormatException($"daily {PrintableText.Quote(daily ?? "", 20)} is not a day (yyyy-MM-dd)");
            }
            var path = r.TryGetProperty("path", out var pathMember) ? ReadPath(pathMember.GetString(), frames.Length) : [];
            return new ReplayRecord
            {
                Mode = mode, Character = character, Score = score, Seed = Member(r, "seed").GetInt32(),
                Tuning = Member(r, "tuning").GetString() ?? "", Date = r.TryGetProperty("date", out var d) ? d.GetString() ?? "" : "",
                FirstFrameSteps = steps, FirstFrameAccumulator = acc, FirstFrameTime = first,
                Taps = taps, Revives = revives, Frames = frames,
                Canvas = canvas, StartFocused = startFocused, FocusChanges = focus, Checks = checks, ReadFormat = format,
                Daily = daily, Path = path,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    // Frame 0 first, then changes at later frames; each size positive and finite.
    private static CanvasShape[] ReadCanvas(JsonElement array, int frames)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() is 0 or > MaxCanvasShapes) throw new FormatException($"canvas is not a list of 1 to {MaxCanvasShapes} shapes");
        var list = new List<CanvasShape>();
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 3) throw new FormatException("a canvas shape is not [frame, width, height]");
            int frame = item[0].GetInt32();
            float w = FromBits(item[1].GetString()), h = FromBits(item[2].GetString());
            if (!(w > 0 && w <= MaxCanvasUnits) || !(h > 0 && h <= MaxCanvasUnits)) throw new FormatException($"a canvas of {w} x {h} units");
            bool inOrder = list.Count == 0 ? frame == 0 : frame > list[^1].Frame;
            if (!inOrder || frame > frames) throw new FormatException("the canvas shapes do not start at frame 0 and go forwards within the run");
            list.Add(new CanvasShape(frame, w, h));
        }
        return list.ToArray();
    }

    private static RunCheck[] ReadChecks(JsonElement array, int frames)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() > frames + 1) throw new FormatException("checks is not a list of at most one a frame");
        var list = new List<RunCheck>();
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 4) throw new FormatException("a check is not [frame, score, shark, field]");
            int frame = item[0].GetInt32(), score = item[1].GetInt32();
            uint shark = item[2].GetUInt32(), field = item[3].GetUInt32();
            if (frame < 0 || frame > frames || (list.Count > 0 && frame <= list[^1].Frame) || score < 0) throw new FormatException("the checks do not go forwards within the run");
            list.Add(new RunCheck(frame, score, shark, field));
        }
        return list.ToArray();
    }

    /// <summary>
    /// A member present as JSON null counts as found: GetString then gives null, which the callers
    /// replace or refuse, and GetInt32 throws.
    /// </summary>
    private static JsonElement Member(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) ? v : throw new FormatException($"the member \"{name}\" is missing");

    /// <summary>
    /// Equal neighbours are allowed, so 3, 3, 7 passes and 3, 2 is refused; two taps may share a
    /// step.
    /// </summary>
    private static T[] ReadIncreasing<T>(JsonElement array, string name, int max, Func<long, T> convert)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() > max) throw new FormatException($"{name} is not a list of at most {max}");
        var list = new List<T>();
        long last = -1;
        foreach (var item in array.EnumerateArray())
        {
            long v = item.GetInt64();
            // The second test catches a leading -1, which is not below the starting value of last.
            if (v < last || v < 0) throw new FormatException($"{name} go backwards");
            last = v;
            list.Add(convert(v));
        }
        return list.ToArray();
    }
}

using System.Collections;
using System.Text.Json;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

// The tuning table: "env.json" read into a base table and per-character overrides, and the typed
// getters that pick the key by play mode (each mode's tuning: PlayModes). Space fantasy uses fixed
// values and never reads the file.
public partial class DataManager
{
    public const string SETTINGS_FILE = "env.json";

    /// <summary>
    /// A routine that reads a packaged data file and calls <paramref name="result"/> once with its
    /// content: text, or the body's bytes when <paramref name="isBinary"/> and the folder is a URL.
    /// On failure the failure is logged and <paramref name="result"/> is not called.
    /// </summary>
    public IEnumerator getContentOfFile(string fileName, Action<object> result, bool isBinary = false)
    {
        if (string.IsNullOrEmpty(fileName)) yield break;
        var path = Path.Combine(Runtime.Current.Resources.StreamingAssetsPath, fileName);
        if (IsUrl(path))
        {
            var request = WebRequest.Get(path).SendWebRequest();
            yield return request;
            if (request.result != WebRequestResult.Success)
            {
                Log.Debug("####> " + (request.error ?? "request failed") + " (" + path + ")");
                yield break;
            }
            if (isBinary) result(request.data);
            else result(StripByteOrderMark(request.text));
            yield break;
        }

        // Read on a worker: this runs behind the title's loading, and a frame must not wait on the disk.
        var read = Runtime.Current.Resources.ReadTextAsync(path);
        yield return read;
        if (read.error is { } e)
        {
            Log.Debug($"####> cannot read \"{path}\": {e.Message}");
            yield break;
        }
        result(read.text!);
    }

    /// <summary>The same for text readers: <paramref name="result"/> receives the file's text.</summary>
    public IEnumerator getContentOfFile(string fileName, Action<string> result) =>
        getContentOfFile(fileName, content => result((string)content), false);

    /// <summary>
    /// The text of a packaged data file by plain file access. An empty name joins to the folder
    /// itself, which is no file: empty text, as for an empty path. A missing file throws.
    /// </summary>
    public string getContentOfFileSync(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        var path = Path.Combine(Runtime.Current.Resources.StreamingAssetsPath, fileName);
        if (path.Length == 0) return "";
        Runtime.Current.Resources.Reads.Note(path);
        return File.ReadAllText(path);
    }

    internal static bool IsUrl(string path) => path.Contains("://");

    private static string StripByteOrderMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>
    /// Fills the settings tables from the text of "env.json": "setting" replaces the base table,
    /// "father" and "mother" their characters' override tables. Throws on text that is not a JSON
    /// object or lacks one of the three members (those before it are applied), so the caller does
    /// not mark the settings loaded.
    /// </summary>
    /// <summary>The digest of the settings text in use: a replay plays back only on the tuning it was recorded with.</summary>
    public string SettingsDigest { get; private set; } = "";

    public void parseGameDataFromJSON(string? jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return;
        using var doc = ParseSettingsDocument(jsonData);
        SettingsDigest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(jsonData)))[..16];
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{SETTINGS_FILE}: the top level is {root.ValueKind}, not an object");
        if (!root.EnumerateObject().Any()) return;

        var table = ReadTableMember(root, "setting");
        if (table != null) mSettingDict = table;
        table = ReadTableMember(root, "father");
        if (table != null) mSettingDictCharacter[(int)Shark.SHARK_FATHER] = table;
        table = ReadTableMember(root, "mother");
        if (table != null) mSettingDictCharacter[(int)Shark.SHARK_MOTHER] = table;
    }

    private static JsonDocument ParseSettingsDocument(string json)
    {
        try { return JsonMember.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{SETTINGS_FILE}: not valid JSON: {JsonErrors.Brief(e)}", e); }
    }

    /// <summary>The member as a new table, or none when it is JSON null (the table stays as it was).</summary>
    private static Dictionary<string, JsonElement>? ReadTableMember(JsonElement root, string member)
    {
        if (!root.TryGetProperty(member, out var value))
            throw new FormatException($"{SETTINGS_FILE}: the member \"{member}\" is missing");
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{SETTINGS_FILE}: the member \"{member}\" is {value.ValueKind}, not an object of settings");
        var table = new Dictionary<string, JsonElement>();
        foreach (var p in value.EnumerateObject()) table[p.Name] = p.Value.Clone();
        return table;
    }

    /// <summary>
    /// Checks that every getter can read its value: each key of the table, in the form of every mode
    /// that reads the file, is in "setting" and converts to its getter's type, and so does each of those keys a character
    /// overrides. Throws <see cref="FormatException"/> naming the first that cannot, so a run never
    /// starts on settings that would fail in the middle of a frame.
    /// </summary>
    public void CheckSettings()
    {
        var missing = new List<string>();
        foreach (var key in SettingKey.All)
            foreach (var mode in PlayModes.All)
            {
                if (mode.Tuning.IsFixed) continue;
                var name = mode.Tuning.KeyOf(key);
                if (!mSettingDict.TryGetValue(name, out var value)) { missing.Add(name); continue; }
                Convert(key, name, value, "setting");
                for (int c = 0; c < SHARK_COUNT; c++)
                    if (mSettingDictCharacter[c] is { } table && table.TryGetValue(name, out var over))
                        Convert(key, name, over, c == (int)Shark.SHARK_MOTHER ? "mother" : "father");
            }
        if (missing.Count > 0)
            throw new FormatException($"{SETTINGS_FILE}: \"setting\" lacks {string.Join(", ", missing.Take(5).Select(m => "\"" + m + "\""))}" +
                                      (missing.Count > 5 ? $" and {missing.Count - 5} more" : ""));

        static void Convert(SettingKey key, string name, JsonElement value, string table)
        {
            try
            {
                if (key.IsFloat) SettingValue.ToFloat(name, value);
                else SettingValue.ToInt(name, value);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new FormatException($"{SETTINGS_FILE}, table \"{table}\": {e.Message}", e);
            }
        }
    }

    /// <summary>The base value of <paramref name="key"/>, replaced by the character's override when it has one.</summary>
    public int getSettingValueInt(string key)
    {
        int value = SettingValue.ToInt(key, BaseValue(key));
        return TryOverride(key, out var over) ? SettingValue.ToInt(key, over) : value;
    }

    public float getSettingValueFloat(string key)
    {
        float value = SettingValue.ToFloat(key, BaseValue(key));
        return TryOverride(key, out var over) ? SettingValue.ToFloat(key, over) : value;
    }

    private JsonElement BaseValue(string key) =>
        mSettingDict.TryGetValue(key, out var v) ? v
            : throw new KeyNotFoundException($"setting \"{key}\" is missing from the \"setting\" table of {SETTINGS_FILE}");

    private bool TryOverride(string key, out JsonElement value)
    {
        int index = (int)mShark;
        var table = index >= 0 && index < SHARK_COUNT ? mSettingDictCharacter[index] : null;
        if (table != null && table.TryGetValue(key, out value)) return true;
        value = default;
        return false;
    }

    // Each getter reads the mode at the time of the call: its fixed value, or its key of the file.
    private int SettingInt(SettingKey key)
    {
        var tuning = Mode.Tuning;
        if (tuning.IsFixed) return (int)tuning.FixedValue(key);
        int value = getSettingValueInt(tuning.KeyOf(key));
        return key.Negated ? -value : value;
    }

    private float SettingFloat(SettingKey key)
    {
        var tuning = Mode.Tuning;
        return tuning.IsFixed ? tuning.FixedValue(key) : getSettingValueFloat(tuning.KeyOf(key));
    }

    public int getGravity() => SettingInt(SettingKey.Gravity);
    public int getMaxGravity() => SettingInt(SettingKey.MaxGravity);
    public int getGravityIncrement() => SettingInt(SettingKey.GravityIncrement);
    public int getHorizontalSpeed() => SettingInt(SettingKey.HorizontalSpeed);
    public int getMaxHorizontalSpeed() => SettingInt(SettingKey.MaxHorizontalSpeed);
    public int getHorizontalSpeedIncrement() => SettingInt(SettingKey.HorizontalSpeedIncrement);
    public int getVerticalSpeedOnTap() => SettingInt(SettingKey.VerticalSpeedOnTap);
    public int getMaxVerticalSpeedOnTap() => SettingInt(SettingKey.MaxVerticalSpeedOnTap);
    public int getVerticalSpeedOnTapIncrement() => SettingInt(SettingKey.VerticalSpeedOnTapIncrement);
    public int getGapBetweenWalls() => SettingInt(SettingKey.GapWall);
    public int getMinGapBetweenWalls() => SettingInt(SettingKey.MinGapWall);
    public int getGapBetweenWallsIncrement() => SettingInt(SettingKey.GapWallIncrement);
    public int getMinHeightForWall() => SettingInt(SettingKey.MinHeightWall);
    public int getMaxHeightForWall() => SettingInt(SettingKey.MaxHeightWall);
    public float getIntervalForWall() => SettingFloat(SettingKey.IntervalWall);
    public float getMinIntervalForWall() => SettingFloat(SettingKey.MinIntervalWall);
    public float getIntervalForWallIncrement() => SettingFloat(SettingKey.IntervalWallIncrement);
    public float getIncrementInterval() => SettingFloat(SettingKey.IncrementInterval);
}

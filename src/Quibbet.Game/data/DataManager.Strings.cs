using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game;

// The localized string table: loaded once, on the first request, in the device's language column.
public partial class DataManager
{
    public const string STRING_TABLE_FILE = "game-quibbet-string.tsv";

    private readonly HashSet<string> _missingStringsLogged = new();

    /// <summary>
    /// A routine that hands <paramref name="result"/> the string table (the shared map itself),
    /// loading it first when there is none. A request while the first load runs receives the table as
    /// it is then.
    /// </summary>
    public IEnumerator getLocalizedString(Action<Dictionary<string, string>> result)
    {
        if (mStringTable != null)
        {
            result(mStringTable);
            yield break;
        }
        mStringTable = new Dictionary<string, string>();
        var reader = StartCoroutine(getContentOfFile(STRING_TABLE_FILE, ParseStringTable));
        yield return reader;
        result(mStringTable);
    }

    /// <summary>
    /// The text of <paramref name="key"/>, loading the table from the file first when there is none
    /// (a read failure is passed on). An absent key reads as the key itself.
    /// </summary>
    public string getLocalizedString(string key)
    {
        if (mStringTable == null)
        {
            mStringTable = new Dictionary<string, string>();
            var path = Path.Combine(Runtime.Current.Resources.StreamingAssetsPath, STRING_TABLE_FILE);
            Runtime.Current.Resources.Reads.Note(path);
            // The same reading as the routine's: a lone CR inside a line is text, not a line end.
            NewStringTableReader().ReadAll(File.ReadAllText(path));
            ApplyEngineTexts();
        }
        if (mStringTable.TryGetValue(key, out var text)) return text;
        if (_missingStringsLogged.Add(key)) Log.Warning($"####> string \"{key}\" is not in {STRING_TABLE_FILE}");
        return key;
    }

    /// <summary>Adds the entries of a whole file's text to the table.</summary>
    internal void ParseStringTable(string text)
    {
        mStringTable ??= new Dictionary<string, string>();
        NewStringTableReader().ReadAll(text);
        ApplyEngineTexts();
    }

    /// <summary>Texts the engine shows by itself, in the player's language.</summary>
    private void ApplyEngineTexts()
    {
        if (mStringTable!.TryGetValue("msg_save_failed", out var text)) Runtime.Current.Platform.SaveProblemText = text;
    }

    private StringTableReader NewStringTableReader() =>
        new(isKorean() ? "ko" : "en", mStringTable!, key => Log.Warning($"####> string \"{key}\" appears twice in {STRING_TABLE_FILE}; the first is kept"));
}

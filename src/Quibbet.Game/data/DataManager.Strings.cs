using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Data;

// The localized string table: loaded once, on the first request, in the device's language column.
// Every word the player reads is looked up here by key (TextKeys); the engine and the device get the
// same lookup (OfferTexts).
public partial class DataManager
{
    public const string STRING_TABLE_FILE = "game-quibbet-string.tsv";

    /// <summary>The code of the table's English column, the one a language without a column of its own reads.</summary>
    public const string ENGLISH = "en";

    /// <summary>The packaged table has been read (filled, or left empty by a failed read); until then texts come from the built-in copy.</summary>
    private bool _stringTableRead;

    /// <summary>Keys a lookup did not find, each said once in a runtime's log.</summary>
    private sealed class MissingTexts
    {
        public readonly HashSet<string> Logged = new();
    }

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
        _stringTableRead = true;
        result(mStringTable);
    }

    /// <summary>
    /// The text of <paramref name="key"/>, loading the table from the file first when there is none
    /// (a read failure is passed on). A key the table lacks reads as <see cref="TextIn"/> says.
    /// </summary>
    public string getLocalizedString(string key)
    {
        if (mStringTable == null)
        {
            mStringTable = new Dictionary<string, string>();
            try
            {
                var path = Path.Combine(Runtime.Current.Resources.StreamingAssetsPath, STRING_TABLE_FILE);
                Runtime.Current.Resources.Reads.Note(path);
                // The same reading as the routine's: a lone CR inside a line is text, not a line end.
                NewStringTableReader().ReadAll(File.ReadAllText(path));
            }
            finally { _stringTableRead = true; }
        }
        return TextIn(mStringTable, key);
    }

    /// <summary>Adds the entries of a whole file's text to the table.</summary>
    internal void ParseStringTable(string text)
    {
        mStringTable ??= new Dictionary<string, string>();
        NewStringTableReader().ReadAll(text);
        _stringTableRead = true;
    }

    /// <summary>
    /// The text the player reads under <paramref name="key"/>, in the device language: the packaged
    /// table's once it has been read, the built-in copy's before that (templates made while it loads,
    /// the permission box, the note that saving fails). Never loads the table itself.
    /// </summary>
    public static string LocalizedText(string key)
    {
        var data = m_Instance;
        if (data is { _stringTableRead: true, mStringTable: { } table }) return TextIn(table, key);
        return TextIn(BuiltInStrings.Column(StringTableLanguage(Application.systemLanguage)), key);
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="table"/>. A key the table lacks reads as
    /// the English of the built-in copy (the key itself when even that lacks it), said once in the log.
    /// </summary>
    public static string TextIn(IReadOnlyDictionary<string, string> table, string key)
    {
        if (table.TryGetValue(key, out var text)) return text;
        bool english = BuiltInStrings.English.TryGetValue(key, out text);
        if (Runtime.Current.GetOrAdd(static _ => new MissingTexts()).Logged.Add(key))
            Log.Warning($"####> string \"{key}\" is not in {STRING_TABLE_FILE}" + (english ? "; its English text shows" : ""));
        return text ?? key;
    }

    /// <summary>
    /// A table the routine handed over holds nothing: its file could not be read (or is still being
    /// read). The message boxes built from it are then not shown at all.
    /// </summary>
    public static bool IsEmptyTable(Dictionary<string, string>? table) => table == null || table.Count == 0;

    /// <summary>What the engine and the device draw themselves reads its words through the same lookup.</summary>
    internal static void OfferTexts(Runtime runtime) => runtime.Platform.TextLookup = LocalizedText;

    /// <summary>The table column of a device language: its ISO code ("ko", "en"); English for a language without one. A language is added as a column.</summary>
    internal static string StringTableLanguage(SystemLanguage language)
    {
        var code = Languages.ToCode(language);
        return code.Length == 0 ? ENGLISH : code;
    }

    private StringTableReader NewStringTableReader() =>
        new(StringTableLanguage(Application.systemLanguage), mStringTable!, key => Log.Warning($"####> string \"{key}\" appears twice in {STRING_TABLE_FILE}; the first is kept"));
}

using System.Collections.Concurrent;

namespace Quibbet.Game.Data;

/// <summary>
/// The string table as shipped, built into the game: the same file, embedded at build time, so the
/// two never drift. Texts needed before the packaged table has been read come from here, and so does
/// the English of a key that table lacks.
/// </summary>
internal static class BuiltInStrings
{
    /// <summary>The embedded copy's resource name (the project embeds the packaged file under it).</summary>
    public const string ResourceName = "Quibbet.Game." + DataManager.STRING_TABLE_FILE;

    private static readonly Lazy<string> Text = new(ReadEmbedded);

    // One column a language, read once a process; tests run runtimes on several threads at once.
    private static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> Columns = new();

    /// <summary>The column of <paramref name="languageCode"/> (the English one when the table has no such column).</summary>
    public static IReadOnlyDictionary<string, string> Column(string languageCode) =>
        Columns.GetOrAdd(languageCode, static code =>
        {
            var table = new Dictionary<string, string>();
            new StringTableReader(code, table).ReadAll(Text.Value);
            return table;
        });

    public static IReadOnlyDictionary<string, string> English => Column(DataManager.ENGLISH);

    private static string ReadEmbedded()
    {
        using var stream = typeof(BuiltInStrings).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the game was built without its copy of {DataManager.STRING_TABLE_FILE}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

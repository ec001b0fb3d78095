namespace Quibbet.Game.Data;

/// <summary>
/// Reads the lines of the tab-separated string table into a map, keeping the column of one language.
/// The header is the first line with an "en" field after the key column; the chosen language's column
/// is used when the header has one, else the English column. Nothing else is trimmed or unescaped.
/// </summary>
public sealed class StringTableReader
{
    private const int None = -1;
    private readonly string _language;
    private readonly Dictionary<string, string> _into;
    private readonly Action<string>? _onDuplicate;
    private int _englishColumn = None;
    private int _chosenColumn = None;

    public StringTableReader(string languageCode, Dictionary<string, string> into, Action<string>? onDuplicate = null)
    {
        _language = languageCode;
        _into = into;
        _onDuplicate = onDuplicate;
    }

    /// <summary>Every line of a whole file, split at line feeds (a CR LF end counts as one).</summary>
    public void ReadAll(string text)
    {
        foreach (var line in text.Split('\n')) ReadLine(line);
    }

    /// <summary>One line; a carriage return at its end is part of a CR LF line end, not of the last field.</summary>
    public void ReadLine(string line)
    {
        if (line.EndsWith('\r')) line = line[..^1];
        var fields = line.Split('\t');
        if (_englishColumn == None)
        {
            for (int i = 1; i < fields.Length; i++)
            {
                if (fields[i] == "en") _englishColumn = i;
                else if (fields[i] == _language) _chosenColumn = i;
            }
            if (_chosenColumn == None) _chosenColumn = _englishColumn;
            return;
        }
        if (fields.Length < 1 || fields.Length <= _chosenColumn) return;
        var value = fields[_chosenColumn];
        if (value.Length == 0) return;
        // A repeated key keeps its first text; the repeat is reported.
        if (!_into.TryAdd(fields[0], value)) _onDuplicate?.Invoke(fields[0]);
    }
}

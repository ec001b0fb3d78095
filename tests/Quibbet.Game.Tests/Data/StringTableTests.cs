using Quibbet.Engine;

namespace Quibbet.Game.Tests.Data;

public class StringTableTests
{
    private static Dictionary<string, string> Read(string text, string language)
    {
        var table = new Dictionary<string, string>();
        new StringTableReader(language, table).ReadAll(text);
        return table;
    }

    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // text, language, key, expected value (none: no entry)
        { "key\ten\tko\na\tA\tK", "ko", "a", "K" },
        { "key\ten\tko\na\tA\tK", "en", "a", "A" },
        { "key\tko\ten\na\tK\tA", "ko", "a", "K" },         // ko chosen although it comes first
        { "key\ten\nb\tB", "ko", "b", "B" },                 // no ko column: English
        { "key\ten\tko\nb\tB\t", "ko", "b", null },          // empty Korean field: no fallback
        { "key\ten\tko\nb\tB", "ko", "b", null },            // too few fields for the chosen column
        { "key\ten\tko\nc", "en", "c", null },               // a key without a tab
        // CR LF line ends read as LF ones: the header's last column is "ko", the last field has no CR.
        { "key\ten\tko\r\na\tA\tK\r\n", "ko", "a", "K" },
        { "key\tko\ten\r\na\tK\tA\r\n", "en", "a", "A" },
        { "key\ten\tko\tnote\r\na\tA\tK\tx\ry\r\n", "ko", "a", "K" }, // a CR inside a line stays text
        { "note\tsee below\nen\tfirst\nkey\ten\tko\na\tA\tK", "ko", "a", "K" }, // lines before the header are skipped
        { "en\tko\nx\tX\tY", "en", "x", null },              // "en" in the key column does not make a header
        { "key\ten\tko\nw\tline\\nbreak\t\\t", "en", "w", "line\\nbreak" }, // nothing unescaped
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_header_chooses_the_column_and_data_lines_fill_the_table(string text, string language, string key, string? expected)
    {
        var table = Read(text, language);
        Assert.Equal(expected, table.GetValueOrDefault(key));
        Assert.False(table.ContainsKey("key")); // the header is not an entry
    }

    // The logo and the title read 퀴벳: the permission box and the review's title said "Quibbet은…".
    [Fact]
    public void Korean_texts_name_the_game_as_its_logo_does()
    {
        var korean = BuiltInStrings.Column("ko");
        Assert.Contains("퀴벳", korean["msg_permission_keeps"]);
        Assert.Empty(korean.Where(e => e.Value.Contains("Quibbet", StringComparison.OrdinalIgnoreCase)).Select(e => e.Key));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_is_reported()
    {
        var table = new Dictionary<string, string>();
        var repeats = new List<string>();
        new StringTableReader("en", table, repeats.Add).ReadAll("key\ten\nk\tfirst\nk\tsecond");
        Assert.Equal("first", table["k"]);
        Assert.Equal(new[] { "k" }, repeats);
    }

    [Fact]
    public void The_routine_hands_every_caller_the_one_shared_table_in_the_device_language()
    {
        using var t = DataTestRuntime.Scratch();
        t.Runtime.Platform.SetLanguage("ko");
        t.WriteDataFile(DataManager.STRING_TABLE_FILE, "key\ten\tko\tnote\r\nbutton_ok\tOK\t확인\r\n");
        var data = t.Data;
        Dictionary<string, string>? first = null, second = null;
        t.RunToEnd(data.getLocalizedString(table => first = table));
        t.RunToEnd(data.getLocalizedString(table => second = table));
        Assert.Same(first, second);
        Assert.Same(data.mStringTable, first);
        Assert.Equal("확인", first!["button_ok"]);
    }

    [Fact]
    public void The_synchronous_form_reads_lines_without_their_ends_and_an_absent_key_reads_as_its_built_in_English_said_once()
    {
        using var t = DataTestRuntime.Scratch();
        t.Runtime.Platform.SetLanguage("ko");
        t.WriteDataFile(DataManager.STRING_TABLE_FILE, "key\ten\tko\r\nbutton_ok\tOK\t확인\r\n");
        var data = t.Data;
        Assert.Equal("확인", data.getLocalizedString(TextKeys.ButtonOk));
        // Not in this table, but in the built-in copy: its English, on a Korean device too.
        Assert.Equal("Cancel", data.getLocalizedString(TextKeys.ButtonCancel));
        Assert.Equal("Cancel", DataManager.LocalizedText(TextKeys.ButtonCancel));
        // In no table at all (a mistyped key): the key itself.
        Assert.Equal("msg_missing", data.getLocalizedString("msg_missing"));
        Assert.Equal("msg_missing", DataManager.LocalizedText("msg_missing"));
        Assert.Single(t.Log, l => l.Contains("\"button_cancel\" is not in game-quibbet-string.tsv; its English text shows"));
        Assert.Single(t.Log, l => l.Contains("\"msg_missing\" is not in"));
    }

    [Theory]
    [InlineData("en", "SCORE")]
    [InlineData("ko", "점수")]
    public void Before_the_table_is_read_texts_come_from_the_built_in_copy_in_the_device_language(string language, string score)
    {
        using var t = DataTestRuntime.Scratch();
        t.Runtime.Platform.SetLanguage(language);
        t.WriteDataFile(DataManager.STRING_TABLE_FILE, "key\ten\tko\nlabel_score\tfrom the file\t파일에서\n");
        var data = t.Data;
        Assert.Equal(score, DataManager.LocalizedText(TextKeys.LabelScore));
        DataManager.OfferTexts(t.Runtime);
        Assert.Equal(score, t.Runtime.Platform.Text(TextKeys.LabelScore)); // the engine and the device ask the same lookup
        Assert.Null(data.mStringTable); // a lookup does not load the table

        // The routine asked for the table; until its read ends the built-in copy still answers.
        var loading = data.StartCoroutine(data.getLocalizedString(static _ => { }));
        Assert.Equal(score, DataManager.LocalizedText(TextKeys.LabelScore));
        t.TickUntil(() => !loading.IsRunning);
        Assert.Equal(language == "ko" ? "파일에서" : "from the file", DataManager.LocalizedText(TextKeys.LabelScore));
        Assert.DoesNotContain(t.Log, l => l.Contains("is not in"));
    }

    [Fact]
    public void With_no_table_file_every_text_reads_as_its_built_in_English()
    {
        using var t = DataTestRuntime.Scratch();
        t.Runtime.Platform.SetLanguage("ko");
        var data = t.Data;
        t.RunToEnd(data.getLocalizedString(static _ => { }));
        Assert.True(DataManager.IsEmptyTable(data.mStringTable));
        Assert.Equal("SCORE", DataManager.LocalizedText(TextKeys.LabelScore));
        Assert.Equal("SCORE", DataManager.LocalizedText(TextKeys.LabelScore));
        Assert.Single(t.Log, l => l.Contains("\"label_score\" is not in"));
    }

    [Fact]
    public void A_missing_file_leaves_the_table_empty_for_the_rest_of_the_run()
    {
        using var t = DataTestRuntime.Scratch();
        var data = t.Data;
        Dictionary<string, string>? got = null;
        t.RunToEnd(data.getLocalizedString(table => got = table));
        Assert.Empty(got!);
        t.WriteDataFile(DataManager.STRING_TABLE_FILE, "key\ten\nbutton_ok\tOK\n");
        t.RunToEnd(data.getLocalizedString(table => got = table));
        Assert.Empty(got!); // never retried
    }
}

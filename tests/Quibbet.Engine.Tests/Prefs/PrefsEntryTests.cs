/*
 * Feeds hand-written preference files to a runtime and checks which entries survive, what the log
 * says and what is set aside. Open starts a runtime on the test's folder and returns it with its
 * log, and File1 wraps raw entries in the file's outer JSON, so a test can spell out damage that
 * the game's own writer would not produce. The last test sets no data folder and checks the same
 * bounds on the Set calls. A runtime has to be disposed before the folder is opened again, because
 * it holds the folder's lock.
 */
using System.Text;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Prefs;

/// <summary>A damaged preference file loses only what is damaged; the table's bounds hold on load and on write.</summary>
public sealed class PrefsEntryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qb-prefs-entry-").FullName;
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller disposes the runtime. The load has happened by the time this returns, so the log
    /// already holds its messages.
    /// </summary>
    private (Runtime rt, List<string> log) Open()
    {
        var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(l => { lock (log) log.Add(l); });
        rt.Platform.SetDataFolder(_dir);
        return (rt, log);
    }

    private static string File1(string entries) => "{\"format\":1,\"values\":{" + entries + "}}";

    [Theory]
    [InlineData("\"bgm_mute\":{\"int\":true}", "bgm_mute")]
    [InlineData("\"x\":{\"int\":1.5}", "x")]
    [InlineData("\"x\":{\"int\":99999999999}", "x")]
    [InlineData("\"x\":{\"float\":1e39}", "x")]
    [InlineData("\"x\":{\"string\":null}", "x")]
    [InlineData("\"x\":{\"string\":\"\\ud800\"}", "x")] // half a surrogate pair
    [InlineData("\"x\":5", "x")]
    [InlineData("\"x\":{}", "x")]
    [InlineData("\"keep\":{\"int\":9}", "keep")] // a repeated name: the first one stands
    public void One_bad_entry_is_set_aside_and_every_other_entry_loads(string bad, string badName)
    {
        // The bad entry stands between two good ones, so the asserts on "keep" and "name" show
        // that reading goes on past it. In the repeated-name case 7 comes first and stands, and
        // the later 9 is the entry set aside.
        File.WriteAllText(FilePath, File1("\"keep\":{\"int\":7}," + bad + ",\"name\":{\"string\":\"상어\"}"));
        File.WriteAllText(FilePath + ".bak", File1("\"keep\":{\"int\":1}")); // must not be used

        var (rt, log) = Open();
        var p = rt.Platform.Prefs;
        Assert.Equal(7, p.GetInt("keep"));
        Assert.Equal("상어", p.GetString("name"));
        // In the repeated-name case the key does exist, with its first value, so only the other
        // names must be missing.
        if (badName != "keep") Assert.False(p.HasKey(badName));
        var line = Assert.Single(log);
        Assert.Contains($"\"{badName}\"", line);
        Assert.Contains("1 entry could not be read", line);

        // The bad entry is kept, raw, in the set-aside file the log names.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.bad-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        var kept = File.ReadAllText(aside);
        Assert.Contains($"\"{badName}\"", kept);
        // Cuts off the name and its colon: from "x":{"int":1.5} the part {"int":1.5} is left, and
        // the set-aside file must hold it character for character.
        Assert.Contains(bad[(bad.IndexOf(':') + 1)..], kept);

        // The next frame writes the file again without it, so the next launch reads it clean.
        rt.Tick(1 / 60.0);
        Assert.True(p.Writer!.Flush(TimeSpan.FromSeconds(30)));
        // The first runtime must let go of the folder's lock, or the second SetDataFolder would be
        // refused with DataFolderInUseException.
        rt.Dispose();
        var (again, log2) = Open();
        Assert.Equal(7, again.Platform.Prefs.GetInt("keep"));
        Assert.Empty(log2);
        again.Dispose();
    }

    [Fact]
    public void A_byte_order_mark_and_text_after_the_end_do_not_cost_the_file()
    {
        var body = Encoding.UTF8.GetBytes(File1("\"best\":{\"int\":12}"));
        // The three bytes are the UTF-8 byte order mark. It must be skipped without a log line,
        // unlike the trailing text below, which is reported.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. body]);
        var (a, log) = Open();
        Assert.Equal(12, a.Platform.Prefs.GetInt("best"));
        Assert.Empty(log);
        a.Dispose();

        // The object is complete before the stray text, so its value 13 counts. The text is logged
        // but does not send the load to the backup.
        File.WriteAllText(FilePath, File1("\"best\":{\"int\":13}") + "\n}garbage");
        var (b, log2) = Open();
        Assert.Equal(13, b.Platform.Prefs.GetInt("best"));
        Assert.Contains(log2, l => l.Contains("text after the end"));
        Assert.DoesNotContain(log2, l => l.Contains(".bak"));
        b.Dispose();
    }

    [Fact]
    public void Entries_over_the_bounds_are_set_aside_on_load()
    {
        var sb = new StringBuilder();
        // One byte over the value bound, so "big" is refused for its size and takes no place in
        // the table.
        sb.Append("\"big\":{\"string\":\"").Append('a', PrefsLimits.MaxValueBytes + 1).Append("\"}");
        // One entry more than the table holds. With "big" that makes MaxEntries + 2 in the file,
        // of which MaxEntries load and 2 are reported.
        for (int i = 0; i < PrefsLimits.MaxEntries + 1; i++) sb.Append($",\"k{i:D5}\":{{\"int\":{i}}}");
        File.WriteAllText(FilePath, File1(sb.ToString()));

        var (rt, log) = Open();
        var p = rt.Platform.Prefs;
        Assert.False(p.HasKey("big"));
        Assert.Equal(PrefsLimits.MaxEntries, p.Count);
        Assert.Contains(log, l => l.Contains("2 entries could not be read") && l.Contains("\"big\"") && l.Contains("over the 1 MB"));
        rt.Dispose();
    }

    [Fact]
    public void A_file_larger_than_any_table_can_write_is_not_read_and_the_previous_copy_loads()
    {
        File.WriteAllText(FilePath + ".bak", File1("\"best\":{\"int\":5}"));
        using (var fs = File.Create(FilePath)) fs.SetLength(PrefsLimits.MaxFileBytes + 1); // sparse: nothing to read
        var (rt, log) = Open();
        Assert.Equal(5, rt.Platform.Prefs.GetInt("best"));
        Assert.Contains(log, l => l.Contains("is larger than 96.6 MB") && l.Contains("loaded the previous copy"));
        rt.Dispose();
    }

    [Fact]
    public void A_write_over_a_bound_is_refused_logged_and_keeps_the_old_value()
    {
        // With no data folder set, the checks here rest on the table in memory: a Set call tells
        // by its return value whether the entry was stored.
        using var rt = new Runtime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        var p = rt.Platform.Prefs;

        Assert.True(p.SetString("save", "old"));
        Assert.False(p.SetString("save", new string('x', PrefsLimits.MaxValueBytes + 1)));
        Assert.Equal("old", p.GetString("save"));
        Assert.Contains(log, l => l.StartsWith("error: preferences: \"save\" was not stored") && l.Contains("1 MB"));
        // A value of exactly the bound is fine; Hangul counts its UTF-8 bytes (3 each).
        Assert.True(p.SetString("edge", new string('x', PrefsLimits.MaxValueBytes)));
        // MaxValueBytes / 3 + 1 characters of 3 bytes each come out just over the bound, though
        // the character count is far below it. A check on string length would let this through.
        Assert.False(p.SetString("hangul", new string('상', PrefsLimits.MaxValueBytes / 3 + 1)));
        // Empties the table, so that the count below starts from zero entries.
        p.DeleteAll();

        for (int i = 0; i < PrefsLimits.MaxEntries; i++) Assert.True(p.SetInt("k" + i, i));
        Assert.False(p.SetInt("one-more", 1));
        Assert.True(p.SetInt("k0", 5)); // changing an entry that exists is not a new one
        // A table at its limit takes a new name only after another one has gone.
        p.DeleteKey("k1");
        Assert.True(p.SetInt("one-more", 1));
        p.DeleteAll();

        // With its three-byte name each entry comes to MaxValueBytes - 5, under the bound for one
        // value, so a refusal below can only come from the total. Sixteen such entries fit and a
        // seventeenth does not.
        var mb = new string('m', PrefsLimits.MaxValueBytes - 8);
        for (int i = 0; i < 16; i++) Assert.True(p.SetString("v" + i.ToString("D2"), mb));
        Assert.False(p.SetString("v16", mb));
        Assert.True(p.SetString("v00", "short")); // shrinking makes room again
        Assert.True(p.SetString("v16", mb));
        Assert.True(p.TotalBytes <= PrefsLimits.MaxTotalBytes);
    }
}

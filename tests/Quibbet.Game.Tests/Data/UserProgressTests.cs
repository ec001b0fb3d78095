/*
 * Checks how the player's progress, one JSON record stored as text under USER_DATA_KEY, is loaded,
 * repaired and written back. Most tests put raw text into Prefs, run TitleLoad, then compare the
 * getters, the exact stored text and the log. The file-based tests write a preference file, often
 * with a ".bak" previous copy beside it, and attach it before loading. DataManager.instance and
 * Prefs are reached statically, so a Scratch runtime is opened before either is used, and opening
 * a second one plays the part of a restart.
 */
using KorvGameLib;
using Quibbet.Engine;
using static Quibbet.Game.Data.DataManager;

namespace Quibbet.Game.Tests.Data;

public class UserProgressTests
{
    /// <summary>
    /// Compared as a whole string, so the order of the keys and the lack of spaces are part of what
    /// is checked. Adding or reordering a member in the stored record means changing this text too.
    /// </summary>
    private const string Fresh =
        "{\"best_score\":0,\"best_score_hell\":0,\"best_score_record\":0,\"best_score_record_hell\":0," +
        "\"best_score_spacefantasy\":0,\"best_score_record_spacefantasy\":0,\"point\":0}";

    /// <summary>
    /// A property, so each assertion reads the store at that moment and not the text from before a
    /// load or save.
    /// </summary>
    private static string Stored => Prefs.GetString(USER_DATA_KEY, "");

    /// <summary>What the title scene does on entry.</summary>
    private static DataManager TitleLoad()
    {
        var data = DataManager.instance;
        // The two steps depend on each other: the first answers false when the stored record has
        // no members, leaving it as it is, and only the second call writes a fresh record in its
        // place.
        if (!data.loadLastestUserData()) data.loadUserData("");
        return data;
    }

    [Fact]
    public void First_launch_stores_the_fresh_record_of_seven_zeros()
    {
        using var t = DataTestRuntime.Scratch();
        var data = DataManager.instance;
        // Before any load the getters answer -1, which tells "nothing loaded" apart from the 0 of
        // a fresh record.
        Assert.Equal(-1, data.getBestScore());
        Assert.Equal(-1, data.getUserPoint());
        Assert.Equal(-1, data.getBestScoreForSpaceFantasy());
        // With nothing stored the load without an argument answers false; the seven zeros appear
        // only after TitleLoad.
        Assert.False(data.loadUserData());
        TitleLoad();
        Assert.Equal(Fresh, Stored);
    }

    [Fact]
    public void A_partial_record_loads_with_its_record_copy_refreshed_and_is_stored_back_in_the_same_form()
    {
        using var t = DataTestRuntime.Scratch();
        // The record copy is higher than the best here, yet loading sets it from best_score, so 45
        // becomes 30. The four absent keys are not added when the record is written back.
        Prefs.SetString(USER_DATA_KEY, "{\"best_score\":30,\"best_score_record\":45,\"point\":10}");
        var data = TitleLoad();
        Assert.Equal(30, data.getBestScoreRecord(false));
        Assert.Equal("{\"best_score\":30,\"best_score_record\":30,\"point\":10}", Stored);
        Assert.Equal(0, data.getBestScore(true)); // absent keys read 0
        Assert.Equal(0, data.getBestScoreRecordForSpaceFantasy());
    }

    [Fact]
    public void Loads_refresh_the_normal_and_hell_copies_but_not_the_space_fantasy_copy()
    {
        using var t = DataTestRuntime.Scratch();
        // Each record copy is higher than its best, so a refresh shows as a drop: normal 9 to 5
        // and hell 8 to 3, while space fantasy stays at 7 although its best is 1.
        Prefs.SetString(USER_DATA_KEY,
            "{\"best_score\":5,\"best_score_hell\":3,\"best_score_record\":9,\"best_score_record_hell\":8," +
            "\"best_score_spacefantasy\":1,\"best_score_record_spacefantasy\":7,\"point\":0}");
        var data = TitleLoad();
        Assert.Equal((5, 3, 7), (data.getBestScoreRecord(false), data.getBestScoreRecord(true), data.getBestScoreRecordForSpaceFantasy()));
    }

    [Fact]
    public void A_new_normal_best_and_the_points_of_the_run_are_stored()
    {
        using var t = DataTestRuntime.Scratch();
        Prefs.SetString(USER_DATA_KEY, "{\"best_score\":30,\"best_score_record\":30,\"point\":10}");
        var data = TitleLoad();
        // 40 beats the stored 30, so both the best and its record copy rise. Points are a separate
        // value and stay at 10 until setUserPoint adds the 40 of the run.
        data.setBestScore(40);
        data.saveUserData();
        Assert.Equal("{\"best_score\":40,\"best_score_record\":40,\"point\":10}", Stored);
        data.setUserPoint(data.getUserPoint() + 40); // saves by itself
        Assert.Equal("{\"best_score\":40,\"best_score_record\":40,\"point\":50}", Stored);
    }

    [Fact]
    public void The_hell_best_goes_to_the_hell_keys_and_space_fantasy_to_its_own()
    {
        using var t = DataTestRuntime.Scratch();
        var data = TitleLoad();
        // setBestScore takes no mode; mGameMode picks the keys it writes, so the mode has to be
        // set first. The getters without an argument follow the mode as well, while true or false
        // asks for hell or normal whatever the mode is.
        data.mGameMode = GAME_MODE.MODE_HELL;
        data.setBestScore(12);
        Assert.Equal((12, 12), (data.getBestScore(), data.getBestScoreRecord()));
        Assert.Equal((0, 0), (data.getBestScore(false), data.getBestScoreRecord(false)));

        data.mGameMode = GAME_MODE.MODE_FANTASY;
        data.setBestScoreForSpaceFantasy(6);
        data.saveUserData();
        Assert.Equal(0, data.getBestScore()); // answers the normal best
        Assert.Equal(
            "{\"best_score\":0,\"best_score_hell\":12,\"best_score_record\":0,\"best_score_record_hell\":12," +
            "\"best_score_spacefantasy\":6,\"best_score_record_spacefantasy\":6,\"point\":0}", Stored);
    }

    [Fact]
    public void A_lower_score_does_not_lower_the_record_copy()
    {
        using var t = DataTestRuntime.Scratch();
        var data = TitleLoad();
        // The setters take a lower score as the new best and only the record copy keeps the
        // maximum: 20 then 15 gives (15, 20). This holds within a run; a load would set the normal
        // record copy back to the best.
        data.setBestScore(20);
        data.setBestScore(15);
        data.setBestScoreForSpaceFantasy(9);
        data.setBestScoreForSpaceFantasy(4);
        Assert.Equal((15, 20), (data.getBestScore(), data.getBestScoreRecord()));
        Assert.Equal((4, 9), (data.getBestScoreForSpaceFantasy(), data.getBestScoreRecordForSpaceFantasy()));
    }

    /// <summary>
    /// Both texts are valid JSON without a single member, so they count as no record and not as
    /// damage.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("null")]
    public void An_empty_record_is_replaced_by_a_fresh_one_and_never_stored_empty(string stored)
    {
        using var t = DataTestRuntime.Scratch();
        Prefs.SetString(USER_DATA_KEY, stored);
        var data = DataManager.instance;
        Assert.False(data.loadLastestUserData());
        // The failed load must not write: the stored text is still the old one until
        // loadUserData("") replaces it.
        Assert.Equal(stored, Stored);
        data.loadUserData("");
        Assert.Equal(Fresh, Stored);
    }

    /// <summary>
    /// Three kinds of damage: no JSON at all, JSON of the wrong shape, and an object cut off before
    /// its end. In the last one best_score is still legible, but nothing is salvaged from it and
    /// the best reads 0.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"best_score\":30")]
    public void Unreadable_stored_text_is_kept_aside_and_a_fresh_record_starts(string bad)
    {
        using var t = DataTestRuntime.Scratch();
        Prefs.SetString(USER_DATA_KEY, bad);
        var data = TitleLoad();
        Assert.Equal(0, data.getBestScore());
        Assert.Equal(Fresh, Stored);
        Assert.Equal(bad, Prefs.GetString(USER_DATA_BAD_KEY));
        Assert.Contains(t.Log, l => l.Contains("stored progress is unreadable") && l.Contains(USER_DATA_BAD_KEY));

        // A second damaged record does not overwrite the first one kept aside.
        Prefs.SetString(USER_DATA_KEY, "again bad");
        TitleLoad();
        Assert.Equal(bad, Prefs.GetString(USER_DATA_BAD_KEY));
        // The second damaged text goes under the same key with ".2" added, so both can still be
        // looked at.
        Assert.Equal("again bad", Prefs.GetString(USER_DATA_BAD_KEY + ".2"));
    }

    [Fact]
    public void A_write_before_any_load_keeps_the_stored_record()
    {
        using var t = DataTestRuntime.Scratch();
        Prefs.SetString(USER_DATA_KEY, "{\"best_score\":30,\"point\":10}");
        var data = DataManager.instance;
        // No load came before this write, so the setter has to start from the stored record:
        // best_score 30 survives and only the points change, from 10 to 11. Starting from an empty
        // record would wipe the best.
        data.setUserPoint(11);
        Assert.Equal("{\"best_score\":30,\"point\":11}", Stored);
    }

    [Fact]
    public void Progress_survives_a_restart_through_the_preference_file()
    {
        // The unique name keeps test runs apart. The folder is not created here, so the first run
        // begins without a file, and writing the preferences has to create the folder or the
        // Delete at the end would throw.
        var folder = Path.Combine(Path.GetTempPath(), "quibbet-prefs-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "prefs.json");
        try
        {
            using (var t = DataTestRuntime.Scratch())
            {
                t.Runtime.Platform.Prefs.AttachFile(file, t.Runtime.Log);
                var data = TitleLoad();
                // There is no saveUserData call: the save made by setUserPoint writes the whole
                // record, the new best included.
                data.setBestScore(17);
                data.setUserPoint(17);
            }
            // The first runtime is disposed by now, so the values below can only come from the
            // file.
            using (var t = DataTestRuntime.Scratch())
            {
                t.Runtime.Platform.Prefs.AttachFile(file, t.Runtime.Log);
                var data = TitleLoad();
                Assert.Equal((17, 17, 17), (data.getBestScore(), data.getBestScoreRecord(), data.getUserPoint()));
                Assert.Equal(DataManager.Shark.SHARK_TAVRIN, data.getShark()); // the character is not kept
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// A number in quotes, a fraction, a number above the int maximum of 2147483647, a negative
    /// number, an object and a null: each is legal JSON but no valid count of points.
    /// </summary>
    [Theory]
    [InlineData("\"500\"")]
    [InlineData("40.5")]
    [InlineData("99999999999")]
    [InlineData("-5")]
    [InlineData("{\"int\":5}")]
    [InlineData("null")]
    public void One_bad_member_reads_as_0_and_the_others_keep_their_values(string badPoint)
    {
        using var t = DataTestRuntime.Scratch();
        // The bad member stands between two good ones, so the test shows that reading goes on past
        // it: 30 before it and 7 after it both survive.
        var stored = "{\"best_score\":30,\"point\":" + badPoint + ",\"best_score_hell\":7}";
        Prefs.SetString(USER_DATA_KEY, stored);
        var data = TitleLoad();
        Assert.Equal((30, 7, 0), (data.getBestScore(false), data.getBestScore(true), data.getUserPoint()));
        Assert.Equal("{\"best_score\":30,\"point\":0,\"best_score_hell\":7}", Stored);
        // The full original text is kept aside, since the stored record now has 0 where the bad
        // value was.
        Assert.Equal(stored, Prefs.GetString(USER_DATA_BAD_KEY));
        Assert.Contains(t.Log, l => l.StartsWith("error: ####> stored progress:") && l.Contains("\"point\"") && l.Contains(USER_DATA_BAD_KEY));
    }

    /// <summary>
    /// Here the first record is usable, so 30 is read and never 99, and the log line is a warning
    /// where a bad value gives an error. The rewrite drops the surplus, so the original text is
    /// kept aside as well.
    /// </summary>
    [Theory]
    [InlineData("{\"best_score\":30,\"best_score\":99}", "appears more than once")]
    [InlineData("{\"best_score\":30} trailing", "text after the record")]
    [InlineData("{\"best_score\":30}{\"best_score\":99}", "text after the record")]
    public void Repeated_keys_and_text_after_the_record_read_the_first_value_and_are_logged(string stored, string said)
    {
        using var t = DataTestRuntime.Scratch();
        Prefs.SetString(USER_DATA_KEY, stored);
        var data = TitleLoad();
        Assert.Equal(30, data.getBestScore());
        Assert.Equal("{\"best_score\":30}", Stored);
        Assert.Equal(stored, Prefs.GetString(USER_DATA_BAD_KEY));
        Assert.Contains(t.Log, l => l.StartsWith("warning: ####> stored progress:") && l.Contains(said));
    }

    [Fact]
    public void A_damaged_value_takes_the_previous_copys_value_when_that_copy_is_clean()
    {
        var folder = Directory.CreateTempSubdirectory("quibbet-prefs-").FullName;
        var file = Path.Combine(folder, "prefs.json");
        try
        {
            // The previous copy holds a clean record; the current one was damaged by hand since.
            File.WriteAllText(file + ".bak", PrefsText("{\"best_score\":30,\"point\":500}"));
            // Repair goes value by value. The good 31 stays although the previous copy says 30,
            // the quoted points are replaced by 500, and the hell best of -2 becomes 0 because the
            // previous copy has no such key.
            File.WriteAllText(file, PrefsText("{\"best_score\":31,\"point\":\"500\",\"best_score_hell\":-2}"));
            using var t = DataTestRuntime.Scratch();
            t.Runtime.Platform.Prefs.AttachFile(file, t.Runtime.Log);
            var data = TitleLoad();
            Assert.Equal((31, 500, 0), (data.getBestScore(), data.getUserPoint(), data.getBestScore(true)));
            Assert.Contains(t.Log, l => l.Contains("took \"point\" from the previous copy") && l.Contains("the other unreadable values read as 0"));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("{\"best_score\":30,\"point\":500}", 500)] // a clean previous copy stands in
    [InlineData("{\"best_score\":30,\"point\":\"x\"}", 0)] // a damaged one does not
    public void Progress_stored_as_a_number_instead_of_text_is_kept_aside_with_a_message(string previous, int points)
    {
        var folder = Directory.CreateTempSubdirectory("quibbet-prefs-").FullName;
        var file = Path.Combine(folder, "prefs.json");
        try
        {
            File.WriteAllText(file + ".bak", PrefsText(previous));
            // The entry is tagged "int" where the record is expected as a "string", so there is no
            // record text to repair and the previous copy has to stand in as a whole.
            File.WriteAllText(file, "{\"format\":1,\"values\":{\"userdata.sav\":{\"int\":5}}}");
            using var t = DataTestRuntime.Scratch();
            t.Runtime.Platform.Prefs.AttachFile(file, t.Runtime.Log);
            var data = TitleLoad();
            Assert.Equal(points, data.getUserPoint());
            // The number is kept aside as text, so it can be read back with GetString.
            Assert.Equal("5", Prefs.GetString(USER_DATA_BAD_KEY));
            Assert.Contains(t.Log, l => l.Contains("stored progress is not text but the int 5") && l.Contains(USER_DATA_BAD_KEY));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The bests and the points differ from each other and from 0, so a value read from the wrong
    /// key or the wrong copy shows. "12" occurs only in the two normal scores, which lets Replace
    /// change just those.
    /// </summary>
    private const string KeptRecord = "{\"best_score\":12,\"best_score_hell\":26,\"best_score_record\":12,\"best_score_record_hell\":26,"
        + "\"best_score_spacefantasy\":0,\"best_score_record_spacefantasy\":0,\"point\":151}";

    /// <summary>
    /// The first string is pasted between the braces of "values", the second is the wording
    /// expected in the log. In the oversized row the padding alone fills the limit, so the text
    /// around it takes the record over. The last row holds another key only.
    /// </summary>
    public static TheoryData<string, string> LostRecords => new()
    {
        // The entry given twice: which copy is right cannot be told, the previous copy can.
        { Entry(Fresh) + "," + Entry(KeptRecord.Replace("12", "99")), "was set aside" },
        // Over the bound a value may hold: set aside as a whole.
        { Entry("{\"best_score\":1,\"pad\":\"" + new string('x', PrefsLimits.MaxValueBytes) + "\"}"), "was set aside" },
        { "\"bgm_mute\":{\"int\":1}", "is missing" },
    };

    [Theory]
    [MemberData(nameof(LostRecords))]
    public void A_record_set_aside_or_missing_is_taken_from_the_previous_copy_and_stays_after_a_restart(string entries, string said)
    {
        var folder = Directory.CreateTempSubdirectory("quibbet-prefs-").FullName;
        var file = Path.Combine(folder, "prefs.json");
        try
        {
            File.WriteAllText(file + ".bak", PrefsText(KeptRecord));
            File.WriteAllText(file, "{\"format\":1,\"values\":{" + entries + "}}");
            using (var t = DataTestRuntime.Scratch())
            {
                t.Runtime.Platform.Prefs.AttachFile(file, t.Runtime.Log);
                var data = TitleLoad();
                // These numbers exist together only in the previous copy; the duplicated entries
                // of the current file would give 0 or 99 as the normal best.
                Assert.Equal((12, 26, 151), (data.getBestScore(false), data.getBestScore(true), data.getUserPoint()));
                Assert.Contains(t.Log, l => l.StartsWith("error: ####> stored progress " + said) && l.Contains("loaded the previous copy"));
                // Once loaded, the record is the store's again: a later load (the next title) keeps what was played since.
                data.setBestScore(13);
                data.saveUserData();
                Assert.Equal(13, TitleLoad().getBestScore(false));
                // Only the row with the duplicated entry contains "99". Of its two records the
                // first one, Fresh, is the one found under the bad key.
                if (entries.Contains("99")) Assert.Equal(Fresh, Prefs.GetString(USER_DATA_BAD_KEY)); // the copy that loaded is kept too
            }
            using (var t = DataTestRuntime.Scratch())
            {
                t.Runtime.Platform.Prefs.AttachFile(file, t.Runtime.Log);
                // Tuple elements are evaluated from left to right, so TitleLoad has run before the
                // other two values are read. 26 and 151 show that the save of 13 also wrote the
                // values taken from the previous copy.
                Assert.Equal((13, 26, 151), (TitleLoad().getBestScore(false), DataManager.instance.getBestScore(true), DataManager.instance.getUserPoint()));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The record is JSON inside JSON, so it is serialized once more to escape its quotes. The
    /// result is one bare member, which lets a test join two of them under the same key.
    /// </summary>
    private static string Entry(string record) => "\"userdata.sav\":{\"string\":" + System.Text.Json.JsonSerializer.Serialize(record) + "}";

    /// <summary>
    /// A whole preference file with the progress record as its only entry.
    /// </summary>
    private static string PrefsText(string record) =>
        "{\"format\":1,\"values\":{\"userdata.sav\":{\"string\":" + System.Text.Json.JsonSerializer.Serialize(record) + "}}}";
}

/*
 * Checks the table of play modes against what depends on it: the GAME_MODE enum, the settings
 * file, the configuration and the string table. Most tests loop over PlayModes.All, so a newly
 * added row is covered without touching them. The last test instead pins the literal spellings of
 * the first three rows and the key names DataManager derives from them.
 */
using System.Text.Json;
using static Quibbet.Game.Data.DataManager;

namespace Quibbet.Game.Tests.Data;

// The modes table walked row by row: what a new row must bring (its own names and keys, its tuning
// in the file, its labels in the string table) and that every reader of a mode's name finds the row.
public class PlayModesTests
{
    [Fact]
    public void Rows_are_in_enum_order_and_no_two_share_a_name_a_key_or_a_button()
    {
        // A row's position must equal its enum value; together with the equal counts below this
        // leaves no mode without a row.
        for (int i = 0; i < PlayModes.All.Count; i++) Assert.Equal(i, (int)PlayModes.All[i].Id);
        Assert.Equal(Enum.GetValues<GAME_MODE>().Length, PlayModes.All.Count);
        var columns = new (string What, Func<PlayMode, string?> Of)[]
        {
            ("name", m => m.Name), ("preference name", m => m.PrefName), ("label", m => m.LabelKey),
            ("button", m => m.ButtonName), ("button picture", m => m.ButtonSprite), ("leaderboard", m => m.LeaderboardKey),
            ("tuning suffix", m => m.Tuning.KeySuffix), ("played preference", m => m.PlayedKey),
        };
        foreach (var (what, of) in columns)
        {
            // A null means the mode has no such value, so nulls are dropped first; two modes
            // without a leaderboard do not count as sharing one.
            var values = PlayModes.All.Select(of).Where(v => v != null).ToList();
            Assert.True(values.Count == values.Distinct().Count(), $"two modes share a {what}: {string.Join(", ", values)}");
        }
        var progressKeys = PlayModes.All.SelectMany(m => new[] { m.BestKey, m.RecordKey }).Append(KEY_POINT).ToList();
        Assert.Equal(progressKeys.Count, progressKeys.Distinct().Count());
        // Subset takes the larger set first: each fresh-record key has to be one of the progress
        // keys gathered above.
        Assert.Subset(progressKeys.ToHashSet(), PlayModes.FreshRecordKeys.ToHashSet());
    }

    [Fact]
    public void Every_mode_has_its_tuning_its_labels_and_its_leaderboard()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(DataTestRuntime.ShippedFile(SETTINGS_FILE)));
        var setting = doc.RootElement.GetProperty("setting").EnumerateObject().Select(p => p.Name).ToHashSet();
        var config = GameConfig.Load(DataTestRuntime.ShippedFile(GameConfig.FILE_NAME));
        foreach (var mode in PlayModes.All)
        {
            // A mode with fixed tuning carries its values in code and needs nothing in the file;
            // the others need each key in their own form, such as gravity_hell for hell.
            foreach (var key in SettingKey.All)
                if (mode.Tuning.IsFixed) mode.Tuning.FixedValue(key); // throws naming a key without its value
                else Assert.True(setting.Contains(mode.Tuning.KeyOf(key)), $"{mode}: {SETTINGS_FILE} lacks \"{mode.Tuning.KeyOf(key)}\"");
            if (mode.LeaderboardKey != null) Assert.False(string.IsNullOrEmpty(config.Leaderboard(mode)));
            Assert.True(mode.FriendEvery > 0, $"{mode}: the friend never comes");
        }
        foreach (var language in new[] { "en", "ko" })
        {
            // The language is set on a new runtime before its strings are loaded, so each pass
            // reads its own column.
            using var t = DataTestRuntime.Shipped();
            t.Runtime.Platform.SetLanguage(language);
            Dictionary<string, string>? table = null;
            t.RunToEnd(t.Data.getLocalizedString(got => table = got));
            foreach (var mode in PlayModes.All)
                foreach (var key in new[] { mode.LabelKey, mode.LockedMessageKey })
                    if (key != null) Assert.True(table!.TryGetValue(key, out var text) && text.Length > 0, $"{language}: {mode} has no \"{key}\"");
        }
    }

    [Fact]
    public void Each_spelling_of_a_mode_reads_back_as_that_mode()
    {
        foreach (var mode in PlayModes.All)
        {
            Assert.Same(mode, PlayModes.ByName(mode.Name));          // --mode, replays, history, state dumps
            Assert.Same(mode, PlayModes.ByPrefName(mode.PrefName));  // "last_play_level_name"
            // Round trips through the stored forms: each record is written as text with the mode's
            // name and must parse back to the same mode.
            var run = new RunRecord(DateTimeOffset.UnixEpoch, mode.Name, 0, 3, 1.5, false);
            Assert.Equal(mode.Name, RunRecord.TryParse(run.ToJsonLine())!.Mode);
            var replay = ReplayRecord.Parse(new ReplayRecord { Mode = mode.Name }.ToJson());
            Assert.Equal(mode.Id, replay.GameMode);
        }
        Assert.Null(PlayModes.ByName("spacefantasy")); // the preference's spelling is not the command line's
        Assert.Null(PlayModes.ByPrefName("fantasy"));
        Assert.Null(PlayModes.ByName("Normal"));
        // The count, cast to the enum, is the first value past the last row.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayModes.Of((GAME_MODE)PlayModes.All.Count));
    }

    // Stored files, the command line and the web log rely on these: a row may move, its spellings may not.
    [Fact]
    public void The_shipped_modes_keep_their_spellings()
    {
        Assert.Equal(
            new[] { "normal/normal/best_score/best_score_record", "hell/hell/best_score_hell/best_score_record_hell", "fantasy/spacefantasy/best_score_spacefantasy/best_score_record_spacefantasy" },
            PlayModes.All.Take(3).Select(m => $"{m.Name}/{m.PrefName}/{m.BestKey}/{m.RecordKey}"));
        Assert.Equal(new[] { "gameover", "gameover", "gameover_spacefantasy" }, PlayModes.All.Take(3).Select(m => m.GameOverEvent));
        // OfType drops the modes that have no played preference, so Take(2) counts only those that
        // have one.
        Assert.Equal(new[] { "HasPlayed_Hard", "HasPlayed_Fantasy" }, PlayModes.All.Select(m => m.PlayedKey).OfType<string>().Take(2));
        using var t = DataTestRuntime.Scratch();
        // With true the key is turned into its hell form, best_score into best_score_hell; with
        // false it comes back unchanged.
        Assert.Equal(PlayModes.Hell.BestKey, t.Data.getKeyName(PlayModes.Normal.BestKey, true));
        Assert.Equal(PlayModes.Hell.RecordKey, t.Data.getKeyName(PlayModes.Normal.RecordKey, true));
        Assert.Equal("gravity_hell", t.Data.getKeyName("gravity", true));
        Assert.Equal("gravity", t.Data.getKeyName("gravity", false));
    }
}

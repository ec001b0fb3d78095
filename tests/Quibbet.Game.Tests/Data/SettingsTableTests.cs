/*
 * Tests how DataManager turns the settings JSON into tuning values. parseGameDataFromJSON stores
 * three tables, setting, father and mother; a getter then picks the key for the current mGameMode,
 * reads the base table and lets the chosen character's table override it, while fantasy mode uses
 * fixed values instead. Parsed() feeds a document into the shared DataManager.instance, often with
 * FullSetting() as its base table, and each test opens its own scratch runtime first. Stored
 * values are converted when a getter runs, so a bad one shows up there and not while parsing.
 */
using Quibbet.Engine;
using static Quibbet.Game.Data.DataManager;

namespace Quibbet.Game.Tests.Data;

public class SettingsTableTests
{
    // Every key in plain and hell form; the value says which key was read: 10 × position, plus 1 for hell.
    private static string FullSetting(params (string Key, string Value)[] replace)
    {
        var members = new List<string>();
        // Numbers follow the order of SettingKey.All: the first key gets 10 and 11, the second 20
        // and 21. The getter list in Every_getter_reads_its_own_key_in_normal_and_hell_mode counts
        // in the same order, so the two must change together.
        int i = 1;
        foreach (var k in SettingKey.All)
        {
            members.Add($"\"{PlayModes.Normal.Tuning.KeyOf(k)}\": {i * 10}");
            members.Add($"\"{PlayModes.Hell.Tuning.KeyOf(k)}\": {i * 10 + 1}");
            i++;
        }
        foreach (var (key, value) in replace)
        {
            // The closing quote and colon are part of the match, so replacing gravity leaves
            // gravity_hell in place; removing the old member first keeps the key from appearing
            // twice.
            members.RemoveAll(m => m.StartsWith($"\"{key}\":"));
            // The value goes in as raw JSON, which lets a test pass true, null or a quoted string.
            members.Add($"\"{key}\": {value}");
        }
        return "{" + string.Join(", ", members) + "}";
    }

    private static DataManager Parsed(string setting, string father = "{}", string mother = "{}")
    {
        var data = DataManager.instance;
        data.parseGameDataFromJSON($"{{\"setting\": {setting}, \"father\": {father}, \"mother\": {mother}}}");
        return data;
    }

    /// <summary>
    /// The rows share one set of tables: base 1000 and 2000 for hell, father 1200, mother 900 and
    /// 2100 for hell. For the mother in hell mode the base gives 2000 and her own 2100 wins; in
    /// fantasy mode the fixed 3200 beats the father's 1200.
    /// </summary>
    public static TheoryData<GAME_MODE, Shark, int> GravityCases => new()
    {
        { GAME_MODE.MODE_NORMAL, Shark.SHARK_TAVRIN, 1000 },
        { GAME_MODE.MODE_HELL, Shark.SHARK_TAVRIN, 2000 },
        { GAME_MODE.MODE_NORMAL, Shark.SHARK_FATHER, 1200 },
        { GAME_MODE.MODE_HELL, Shark.SHARK_FATHER, 2000 },   // the father has no hell gravity: base hell value
        { GAME_MODE.MODE_NORMAL, Shark.SHARK_MOTHER, 900 },
        { GAME_MODE.MODE_HELL, Shark.SHARK_MOTHER, 2100 },
        { GAME_MODE.MODE_NORMAL, Shark.SHARK_GRANDFA, 1000 }, // no override table applies
        { GAME_MODE.MODE_HELL, Shark.SHARK_GRANDMO, 2000 },
        { GAME_MODE.MODE_FANTASY, Shark.SHARK_FATHER, 3200 },
    };

    [Theory]
    [MemberData(nameof(GravityCases))]
    public void Gravity_is_chosen_by_mode_then_character_override(GAME_MODE mode, Shark shark, int expected)
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting(("gravity", "1000"), ("gravity_hell", "2000")),
            father: "{\"gravity\": 1200}", mother: "{\"gravity\": 900, \"gravity_hell\": 2100}");
        data.mGameMode = mode;
        data.setShark(shark);
        Assert.Equal(expected, data.getGravity());
    }

    [Fact]
    public void Every_getter_reads_its_own_key_in_normal_and_hell_mode()
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting());
        // The two horizontal speeds come back negated, so the minus restores the stored positive
        // number.
        var getters = new Func<float>[]
        {
            () => data.getGravity(), () => data.getMaxGravity(), () => data.getGravityIncrement(),
            () => -data.getHorizontalSpeed(), () => -data.getMaxHorizontalSpeed(), () => data.getHorizontalSpeedIncrement(),
            () => data.getVerticalSpeedOnTap(), () => data.getMaxVerticalSpeedOnTap(), () => data.getVerticalSpeedOnTapIncrement(),
            () => data.getGapBetweenWalls(), () => data.getMinGapBetweenWalls(), () => data.getGapBetweenWallsIncrement(),
            () => data.getMinHeightForWall(), () => data.getMaxHeightForWall(), () => data.getIntervalForWall(),
            () => data.getMinIntervalForWall(), () => data.getIntervalForWallIncrement(), () => data.getIncrementInterval(),
        };
        // Switching the mode between calls changes the key from the next call on.
        for (int i = 0; i < getters.Length; i++)
        {
            // One DataManager serves the whole loop, so a key remembered from the previous mode
            // would show: getter 0 must give 10, then 11.
            data.mGameMode = GAME_MODE.MODE_NORMAL;
            Assert.Equal((i + 1) * 10, getters[i]());
            data.mGameMode = GAME_MODE.MODE_HELL;
            Assert.Equal((i + 1) * 10 + 1, getters[i]());
        }
    }

    [Fact]
    public void Space_fantasy_returns_the_fixed_values_without_any_table()
    {
        using var t = DataTestRuntime.Scratch();
        var data = DataManager.instance; // nothing parsed: every table is empty
        data.mGameMode = GAME_MODE.MODE_FANTASY;
        Assert.Equal(
            new object[] { 3200, 3200, 100, -310, -610, 50, 834, 834, 0, 560, 330, 10, 200, 300, 2.0f, 2.0f, 0.2f, 1.0f },
            new object[]
            {
                data.getGravity(), data.getMaxGravity(), data.getGravityIncrement(), data.getHorizontalSpeed(),
                data.getMaxHorizontalSpeed(), data.getHorizontalSpeedIncrement(), data.getVerticalSpeedOnTap(),
                data.getMaxVerticalSpeedOnTap(), data.getVerticalSpeedOnTapIncrement(), data.getGapBetweenWalls(),
                data.getMinGapBetweenWalls(), data.getGapBetweenWallsIncrement(), data.getMinHeightForWall(),
                data.getMaxHeightForWall(), data.getIntervalForWall(), data.getMinIntervalForWall(),
                data.getIntervalForWallIncrement(), data.getIncrementInterval(),
            });
    }

    [Fact]
    public void Horizontal_speeds_are_negated_but_their_increment_is_not()
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting(("horizontal_speed", "300"), ("max_horizontal_speed", "500"), ("increment_horizon_speed", "20")));
        Assert.Equal(-300, data.getHorizontalSpeed());
        Assert.Equal(-500, data.getMaxHorizontalSpeed());
        Assert.Equal(20, data.getHorizontalSpeedIncrement());
    }

    /// <summary>
    /// Only exact halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, while 2.5001
    /// rounds up to 3. The last row is the largest value an int holds.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("2.4999", 2)]
    [InlineData("2.5001", 3)]
    [InlineData("1e3", 1000)]
    [InlineData("2147483647", int.MaxValue)]
    public void Int_settings_round_halves_to_even(string stored, int expected)
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting(("gap_wall", stored)));
        Assert.Equal(expected, data.getGapBetweenWalls());
    }

    [Fact]
    public void Float_settings_take_the_nearest_single()
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting(("interval_wall", "0.1"), ("min_interval_wall", "3")));
        // 0.1 has no exact binary form, so the result must be the same single as the literal 0.1f;
        // a whole number such as 3 is accepted as well.
        Assert.Equal(0.1f, data.getIntervalForWall());
        Assert.Equal(3f, data.getMinIntervalForWall());
    }

    /// <summary>
    /// The first row is one above int.MaxValue; the others are valid JSON of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("2147483648", "does not fit")]
    [InlineData("\"fast\"", "not a number")]
    [InlineData("true", "not a number")]
    [InlineData("null", "not a number")]
    public void A_value_that_is_not_an_int_is_an_error_naming_the_key(string stored, string reason)
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting(("gap_wall", stored)));
        var e = Assert.ThrowsAny<Exception>(() => data.getGapBetweenWalls());
        Assert.Contains("\"gap_wall\"", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_base_table_is_read_first_so_an_override_without_a_base_key_is_an_error()
    {
        using var t = DataTestRuntime.Scratch();
        // The father's 1200 would be an answer, yet the getter needs gravity in the base table,
        // which has only gravity_hell.
        var data = Parsed("{\"gravity_hell\": 1}", father: "{\"gravity\": 1200}");
        data.setShark(Shark.SHARK_FATHER);
        var e = Assert.Throws<KeyNotFoundException>(() => data.getGravity());
        Assert.Contains("\"gravity\"", e.Message);
    }

    [Fact]
    public void A_null_member_keeps_its_table_and_a_parse_replaces_whole_tables()
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting(("gravity", "1000")), father: "{\"gravity\": 1200}");
        data.setShark(Shark.SHARK_FATHER);
        // A null father keeps the earlier 1200, while setting is replaced by a table with gravity
        // alone, so the maximum is gone.
        data.parseGameDataFromJSON("{\"setting\": {\"gravity\": 5}, \"father\": null, \"mother\": {}}");
        Assert.Equal(1200, data.getGravity());
        Assert.Throws<KeyNotFoundException>(() => data.getMaxGravity()); // not merged with the earlier table
    }

    [Fact]
    public void Bad_text_throws_and_replaces_only_the_members_before_the_missing_one()
    {
        using var t = DataTestRuntime.Scratch();
        var data = Parsed(FullSetting(("gravity", "1000")), mother: "{\"gravity\": 900}");

        Assert.Throws<FormatException>(() => data.parseGameDataFromJSON("{\"setting\": {"));
        Assert.Throws<FormatException>(() => data.parseGameDataFromJSON("[1, 2]"));
        // Empty text and an empty object are accepted and change nothing, unlike the two texts
        // above, which throw.
        data.parseGameDataFromJSON("");
        data.parseGameDataFromJSON("{}");
        Assert.Equal(1000, data.getGravity());

        // Members are stored in the order setting, father, mother. The missing mother is noticed
        // only after the first two are in place, so 7 and 8 are new and the mother's 900 is left
        // from the first parse.
        var e = Assert.Throws<FormatException>(() =>
            data.parseGameDataFromJSON("{\"setting\": {\"gravity\": 7}, \"father\": {\"gravity\": 8}}"));
        Assert.Contains("\"mother\"", e.Message);
        Assert.Equal(7, data.getGravity());
        data.setShark(Shark.SHARK_FATHER);
        Assert.Equal(8, data.getGravity());
        data.setShark(Shark.SHARK_MOTHER);
        Assert.Equal(900, data.getGravity());
    }

    [Fact]
    public void A_food_is_worth_one_point_whatever_its_kind()
    {
        using var t = DataTestRuntime.Scratch();
        // Negative and zero kinds are accepted too.
        Assert.All(new[] { -1, 0, 1, 7 }, kind => Assert.Equal(1, DataManager.instance.getPoint(kind)));
    }
}

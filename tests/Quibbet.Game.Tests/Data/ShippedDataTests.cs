using System.Text.Json;
using static Quibbet.Game.Data.DataManager;

namespace Quibbet.Game.Tests.Data;

public class ShippedDataTests
{
    /// <summary>Reads env.json the way the title scene does.</summary>
    private static DataManager LoadShippedSettings(DataTestRuntime t)
    {
        var data = t.Data;
        t.RunToEnd(data.getContentOfFile(SETTINGS_FILE, (string text) =>
        {
            data.parseGameDataFromJSON(text);
            data.IsLoadedGameData = true;
        }));
        Assert.True(data.IsLoadedGameData);
        return data;
    }

    [Fact]
    public void env_json_carries_every_key_in_the_form_of_each_mode_that_reads_it_and_overrides_only_known_keys()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(DataTestRuntime.ShippedFile(SETTINGS_FILE)));
        var setting = doc.RootElement.GetProperty("setting");
        var names = setting.EnumerateObject().Select(p => p.Name).ToHashSet();
        foreach (var key in SettingKey.All)
            foreach (var mode in PlayModes.All.Where(m => !m.Tuning.IsFixed))
                Assert.Contains(mode.Tuning.KeyOf(key), names);
        foreach (var character in new[] { "father", "mother" })
        {
            var overrides = doc.RootElement.GetProperty(character).EnumerateObject().ToList();
            Assert.NotEmpty(overrides);
            Assert.All(overrides, p => Assert.Contains(p.Name, names));
        }
    }

    // Geometry of the play field: the 720 × 1280 canvas, the 168 high ground strip, the 70 high wall
    // cap, a shark up to 125 high, and a wall passage of 300 (wall plus shark width). A player needs
    // the room one stroke sweeps while inside a wall, plus 100 of slack for tap timing.
    private const float CanvasHeight = 1280, Land = 168, Cap = 70, SharkHeight = 125, Passage = 300, Slack = 100;

    private readonly record struct Tuning(float Gravity, float Tap, float Speed, float Gap, float Interval);

    public static TheoryData<GAME_MODE> EveryMode => new(PlayModes.All.Select(m => m.Id));

    [Theory]
    [MemberData(nameof(EveryMode))]
    public void Every_gap_is_inside_the_canvas_and_passable_at_the_start_and_at_the_ramp_limits(GAME_MODE mode)
    {
        using var t = DataTestRuntime.Shipped();
        var data = LoadShippedSettings(t);
        data.mGameMode = mode;
        for (int shark = 0; shark < SHARK_COUNT; shark++)
        {
            data.setShark(shark);
            string where = $"{mode}, character {shark}";
            int minH = data.getMinHeightForWall(), maxH = data.getMaxHeightForWall();
            Assert.True(minH >= Cap && maxH > minH, $"{where}: wall heights {minH}..{maxH}");
            Assert.True(data.getIncrementInterval() > 0, $"{where}: no ramp");
            Assert.True(data.getMaxGravity() >= data.getGravity() && data.getMaxVerticalSpeedOnTap() >= data.getVerticalSpeedOnTap()
                && data.getMaxHorizontalSpeed() <= data.getHorizontalSpeed() && data.getMinGapBetweenWalls() <= data.getGapBetweenWalls()
                && data.getMinIntervalForWall() <= data.getIntervalForWall(), $"{where}: a limit is on the wrong side of its start");

            var start = new Tuning(data.getGravity(), data.getVerticalSpeedOnTap(), -data.getHorizontalSpeed(), data.getGapBetweenWalls(), data.getIntervalForWall());
            var limit = new Tuning(data.getMaxGravity(), data.getMaxVerticalSpeedOnTap(), -data.getMaxHorizontalSpeed(), data.getMinGapBetweenWalls(), data.getMinIntervalForWall());
            // The highest gap of the widest kind still shows the upper wall's cap.
            Assert.True(maxH - 1 + Land + start.Gap + Cap <= CanvasHeight, $"{where}: the upper wall leaves the canvas");
            foreach (var (name, v) in new[] { ("start", start), ("limit", limit) })
            {
                // Inside a wall for T seconds: one centred arc sweeps g·T²/8 when it fits (T ≤ 2V/g), else hovering sweeps V²/2g.
                float inWall = Passage / v.Speed;
                float sweep = inWall <= 2 * v.Tap / v.Gravity ? v.Gravity * inWall * inWall / 8 : v.Tap * v.Tap / (2 * v.Gravity);
                Assert.True(v.Gap >= SharkHeight + sweep + Slack, $"{where}, {name}: gap {v.Gap} < {SharkHeight + sweep + Slack}");

                // Between two walls there is time to climb from the lowest gap to the highest, tapping 5 times a second.
                float free = (v.Interval * v.Speed - Passage) / v.Speed;
                float climb = (v.Tap - v.Gravity * 0.1f) * free;
                Assert.True(free > 0 && climb >= maxH - minH, $"{where}, {name}: climbs {climb} in {free} s, needs {maxH - minH}");
            }
        }
    }

    /// <summary>Every key the code looks up: the game's and the device's key lists, the save note's and the link notes', each mode's label and locked message.</summary>
    private static List<string> KeysTheCodeAsksFor() =>
        new[] { typeof(TextKeys), typeof(Quibbet.Device.Overlays.DeviceTextKeys) }
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(PlayModes.All.Select(m => m.LabelKey))
            .Concat(PlayModes.All.Select(m => m.LockedMessageKey).OfType<string>())
            .Append(SaveProblemNotice.TextKey)
            .Append(PlatformServices.LinkFailedTextKey).Append(PlatformServices.LinkCopiedTextKey)
            .Distinct().Order(StringComparer.Ordinal).ToList();

    private static readonly System.Text.RegularExpressions.Regex Placeholder = new(@"\{\w+\}");

    [Fact]
    public void The_string_table_has_every_key_the_code_asks_for_in_both_languages_and_no_other()
    {
        var raw = File.ReadAllText(DataTestRuntime.ShippedFile(STRING_TABLE_FILE));
        Assert.DoesNotContain('\r', raw);
        var columns = new[] { "en", "ko" }.ToDictionary(code => code, code =>
        {
            var column = new Dictionary<string, string>();
            new StringTableReader(code, column, key => Assert.Fail($"{key} appears twice")).ReadAll(raw);
            return column;
        });
        var keys = KeysTheCodeAsksFor();
        foreach (var key in keys)
        {
            foreach (var (code, column) in columns)
                Assert.False(string.IsNullOrWhiteSpace(column.GetValueOrDefault(key)), $"{code}: {key} missing");
            // What the caller fills in is in every language's text.
            Assert.Equal(Placeholder.Matches(columns["en"][key]).Select(m => m.Value).Order(), Placeholder.Matches(columns["ko"][key]).Select(m => m.Value).Order());
        }
        Assert.Equal(keys, columns["en"].Keys.Order(StringComparer.Ordinal)); // no row that nothing reads
        Assert.Equal("확인", columns["ko"][TextKeys.ButtonOk]);

        // The copy built into the game is this very file.
        Assert.Equal(columns["en"], BuiltInStrings.English);
        Assert.Equal(columns["ko"], BuiltInStrings.Column("ko"));
    }
}

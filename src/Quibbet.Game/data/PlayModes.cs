namespace Quibbet.Game.Data;

public partial class DataManager
{
    /// <summary>The play modes; each value is the index of its row in <see cref="PlayModes.All"/>.</summary>
    public enum GAME_MODE
    {
        MODE_NORMAL = 0,
        MODE_HELL = 1,
        MODE_FANTASY = 2,
    }
}

/// <summary>
/// Every play mode, one row each: everything that differs between modes is read from here. A new
/// mode is a new row (and its enum value above), its tuning keys in "env.json", its label in the
/// string table and its art. The daily field is no row: it is the normal row played on a seed made
/// from its day (RaceField), with a best of its own kept by day.
/// </summary>
public static class PlayModes
{
    public static readonly PlayMode Normal = new()
    {
        Id = DataManager.GAME_MODE.MODE_NORMAL,
        Name = "normal",
        PrefName = "normal",
        LabelKey = "mode_normal",
        Tuning = ModeTuning.FromFile(""),
        BestKey = "best_score",
        RecordKey = "best_score_record",
        RecordRefreshedAtLoad = true,
        CollectsPoints = true,
        Music = SoundManager.BG.BG_GAME,
        FriendEvery = GameScene.OMBREL_NORMAL,
        GameOverEvent = "gameover",
        LeaderboardKey = "leaderboards.normal",
        ButtonName = "BtnNormal",
        ButtonSprite = "Img/UI/btn_normal",
    };

    public static readonly PlayMode Hell = new()
    {
        Id = DataManager.GAME_MODE.MODE_HELL,
        Name = "hell",
        PrefName = "hell",
        LabelKey = "mode_hell",
        Tuning = ModeTuning.FromFile("_hell"),
        BestKey = "best_score_hell",
        RecordKey = "best_score_record_hell",
        RecordRefreshedAtLoad = true,
        Music = SoundManager.BG.BG_GAMEHELL,
        PlayedKey = TitleScene.HasPlayedHardKey,
        DarkLook = true,
        Hard = true,
        FriendEvery = GameScene.OMBREL_HARD,
        GameOverEvent = "gameover",
        LeaderboardKey = "leaderboards.hell",
        ButtonName = "BtnHard",
        ButtonSprite = "Img/UI/btn_hell",
    };

    public static readonly PlayMode Fantasy = new()
    {
        Id = DataManager.GAME_MODE.MODE_FANTASY,
        Name = "fantasy",
        PrefName = "spacefantasy",
        LabelKey = "mode_fantasy",
        // Space fantasy never reads the file: it plays with these.
        Tuning = ModeTuning.Fixed(new Dictionary<SettingKey, float>
        {
            [SettingKey.Gravity] = 3200,
            [SettingKey.MaxGravity] = 3200,
            [SettingKey.GravityIncrement] = 100,
            [SettingKey.HorizontalSpeed] = -310,
            [SettingKey.MaxHorizontalSpeed] = -610,
            [SettingKey.HorizontalSpeedIncrement] = 50,
            [SettingKey.VerticalSpeedOnTap] = 834,
            [SettingKey.MaxVerticalSpeedOnTap] = 834,
            [SettingKey.VerticalSpeedOnTapIncrement] = 0,
            [SettingKey.GapWall] = 560,
            [SettingKey.MinGapWall] = 330,
            [SettingKey.GapWallIncrement] = 10,
            [SettingKey.MinHeightWall] = 200,
            [SettingKey.MaxHeightWall] = 300,
            [SettingKey.IntervalWall] = 2.0f,
            [SettingKey.MinIntervalWall] = 2.0f,
            [SettingKey.IntervalWallIncrement] = 0.2f,
            [SettingKey.IncrementInterval] = 1.0f,
        }),
        BestKey = "best_score_spacefantasy",
        RecordKey = "best_score_record_spacefantasy",
        Music = SoundManager.BG.BG_SPACEFANTASY,
        PlayedKey = TitleScene.HasPlayedFantasyKey,
        DarkLook = true,
        Hard = true,
        StageCycle = true,
        FriendEvery = GameScene.OMBREL_NORMAL,
        GameOverEvent = "gameover_spacefantasy",
        LeaderboardKey = "leaderboards.spacefantasy",
        OpensAt = [new(DataManager.GAME_MODE.MODE_NORMAL, TitleScene.CRIT_FANTASY_FOR_NORMAL), new(DataManager.GAME_MODE.MODE_HELL, TitleScene.CRIT_FANTASY_FOR_HELL)],
        LockedMessageKey = "msg_score_condition",
        ButtonName = "BtnSpaceFantasy",
        ButtonSprite = "Img/UI/btn_fantasy",
    };

    /// <summary>The rows in the order of their <see cref="DataManager.GAME_MODE"/> values (the title's buttons go in this order).</summary>
    public static readonly IReadOnlyList<PlayMode> All = [Normal, Hell, Fantasy];

    /// <summary>The row of <paramref name="mode"/>.</summary>
    public static PlayMode Of(DataManager.GAME_MODE mode) =>
        (int)mode >= 0 && (int)mode < All.Count ? All[(int)mode] : throw new ArgumentOutOfRangeException(nameof(mode), mode, "no such play mode");

    /// <summary>The mode named so on the command line, in a replay or in the history; none for any other text.</summary>
    public static PlayMode? ByName(string? name)
    {
        foreach (var m in All) if (m.Name == name) return m;
        return null;
    }

    /// <summary>The mode stored under that name as the last played one; none for any other text.</summary>
    public static PlayMode? ByPrefName(string? name)
    {
        foreach (var m in All) if (m.PrefName == name) return m;
        return null;
    }

    /// <summary>The command line's, the replays' and the history's names, in table order.</summary>
    public static readonly IReadOnlyList<string> Names = All.Select(m => m.Name).ToArray();

    /// <summary>"normal, hell or fantasy": the names for a message or a help text.</summary>
    public static string NameList(string last = "or") =>
        string.Join(", ", Names.Take(Names.Count - 1)) + " " + last + " " + Names[^1];

    /// <summary>
    /// The keys of a fresh progress record, in stored order, as every install has started with them.
    /// A mode added later is not among them: its keys join a record when its first best is stored,
    /// on a fresh install as on one from before that mode.
    /// </summary>
    public static readonly IReadOnlyList<string> FreshRecordKeys =
    [
        Normal.BestKey, Hell.BestKey, Normal.RecordKey, Hell.RecordKey, Fantasy.BestKey, Fantasy.RecordKey, DataManager.KEY_POINT,
    ];
}

/// <summary>One play mode's row of <see cref="PlayModes"/>.</summary>
public sealed class PlayMode
{
    public required DataManager.GAME_MODE Id { get; init; }
    /// <summary>Its name on the command line ("--mode"), in a replay ("mode", "replays/best-NAME.json"), in the history and in a state dump.</summary>
    public required string Name { get; init; }
    /// <summary>Its name in the preference "last_play_level_name".</summary>
    public required string PrefName { get; init; }
    /// <summary>The string-table key of its name as a player reads it.</summary>
    public required string LabelKey { get; init; }
    /// <summary>Where its tuning comes from.</summary>
    public required ModeTuning Tuning { get; init; }
    /// <summary>The progress record's keys of its best score and of that best's record copy.</summary>
    public required string BestKey { get; init; }
    public required string RecordKey { get; init; }
    /// <summary>A load of the progress record copies the best into the record copy.</summary>
    public bool RecordRefreshedAtLoad { get; init; }
    /// <summary>A run's score is added to the points.</summary>
    public bool CollectsPoints { get; init; }
    public required SoundManager.BG Music { get; init; }
    /// <summary>The preference set the first time it is started; the sound preload reads its music ahead once set. None: the music is always read ahead.</summary>
    public string? PlayedKey { get; init; }
    /// <summary>The hell look: the backgrounds tinted dark, the club light and the mirror ball.</summary>
    public bool DarkLook { get; init; }
    /// <summary>The result's HARD badge, and "isHell" in the web log's game over.</summary>
    public bool Hard { get; init; }
    /// <summary>The field mirrors, flips and turns every few seconds.</summary>
    public bool StageCycle { get; init; }
    /// <summary>The friend character crosses at every this many points.</summary>
    public required int FriendEvery { get; init; }
    /// <summary>The web log's event at a game over.</summary>
    public required string GameOverEvent { get; init; }
    /// <summary>The configuration key of its own leaderboard's id; none when it has none.</summary>
    public string? LeaderboardKey { get; init; }
    /// <summary>Open when any of these records is reached; always open when there are none.</summary>
    public IReadOnlyList<ModeThreshold> OpensAt { get; init; } = [];
    /// <summary>The string-table key of the message a press of its button shows while it is closed.</summary>
    public string? LockedMessageKey { get; init; }
    /// <summary>The title's button: its object's name and its picture.</summary>
    public required string ButtonName { get; init; }
    public required string ButtonSprite { get; init; }

    /// <summary>Whether the progress record opens it: any threshold reached by its mode's record copy.</summary>
    public bool IsOpen(DataManager data)
    {
        if (OpensAt.Count == 0) return true;
        foreach (var t in OpensAt)
            if (data.getBestScoreRecord(PlayModes.Of(t.Mode)) >= t.Record) return true;
        return false;
    }

    public override string ToString() => Name;
}

/// <summary>A record of another mode that opens a mode.</summary>
public readonly record struct ModeThreshold(DataManager.GAME_MODE Mode, int Record);

/// <summary>
/// A mode's tuning: the settings file's keys with a suffix ("gravity" + "_hell"), or fixed values
/// for every key (the file is never read).
/// </summary>
public sealed class ModeTuning
{
    /// <summary>Appended to each key of the settings file; none for fixed tuning.</summary>
    public string? KeySuffix { get; }
    private readonly IReadOnlyDictionary<SettingKey, float>? _fixed;
    // The keys built once, so a getter allocates nothing.
    private readonly Dictionary<SettingKey, string> _keys = new();

    private ModeTuning(string? suffix, IReadOnlyDictionary<SettingKey, float>? values)
    {
        KeySuffix = suffix;
        _fixed = values;
        if (suffix != null)
            foreach (var k in SettingKey.All) _keys[k] = k.Name + suffix;
    }

    public static ModeTuning FromFile(string keySuffix) => new(keySuffix, null);

    public static ModeTuning Fixed(IReadOnlyDictionary<SettingKey, float> values) => new(null, values);

    public bool IsFixed => _fixed != null;

    /// <summary>The settings file's key of <paramref name="key"/> in this mode.</summary>
    public string KeyOf(SettingKey key) =>
        _keys.TryGetValue(key, out var name) ? name : throw new InvalidOperationException($"\"{key.Name}\" is not read from the settings file in this mode");

    /// <summary>The fixed value of <paramref name="key"/>.</summary>
    public float FixedValue(SettingKey key) =>
        _fixed != null && _fixed.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no fixed value for \"{key.Name}\"");
}

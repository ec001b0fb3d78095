namespace Quibbet.Game;

/// <summary>
/// A settings key with its hell-mode twin built once, so getters allocate nothing, and the value
/// space fantasy plays with (it never reads the file). The table below is every tuning getter.
/// </summary>
public sealed class SettingKey
{
    public readonly string Normal;
    public readonly string Hell;
    /// <summary>Read by a float getter (the intervals); the others are read as ints.</summary>
    public readonly bool IsFloat;
    /// <summary>What the getter gives in space fantasy.</summary>
    public readonly float Fantasy;
    /// <summary>The file holds a speed to the left as a positive number; the getter gives it negative.</summary>
    public readonly bool Negated;

    public SettingKey(string normal, float fantasy, bool isFloat = false, bool negated = false)
    {
        Normal = normal;
        Hell = normal + "_hell";
        Fantasy = fantasy;
        IsFloat = isFloat;
        Negated = negated;
    }

    public string For(bool isHell) => isHell ? Hell : Normal;

    public static readonly SettingKey Gravity = new("gravity", 3200);
    public static readonly SettingKey MaxGravity = new("max_gravity", 3200);
    public static readonly SettingKey GravityIncrement = new("increment_gravity", 100);
    public static readonly SettingKey HorizontalSpeed = new("horizontal_speed", -310, negated: true);
    public static readonly SettingKey MaxHorizontalSpeed = new("max_horizontal_speed", -610, negated: true);
    public static readonly SettingKey HorizontalSpeedIncrement = new("increment_horizon_speed", 50);
    public static readonly SettingKey VerticalSpeedOnTap = new("vertical_speed_on_tap", 834);
    public static readonly SettingKey MaxVerticalSpeedOnTap = new("max_vertical_speed_on_tap", 834);
    public static readonly SettingKey VerticalSpeedOnTapIncrement = new("increment_vertical_speed_on_tap", 0);
    public static readonly SettingKey GapWall = new("gap_wall", 560);
    public static readonly SettingKey MinGapWall = new("min_gap_wall", 330);
    public static readonly SettingKey GapWallIncrement = new("increment_gap_wall", 10);
    public static readonly SettingKey MinHeightWall = new("min_height_wall", 200);
    public static readonly SettingKey MaxHeightWall = new("max_height_wall", 300);
    public static readonly SettingKey IntervalWall = new("interval_wall", 2.0f, isFloat: true);
    public static readonly SettingKey MinIntervalWall = new("min_interval_wall", 2.0f, isFloat: true);
    public static readonly SettingKey IntervalWallIncrement = new("increment_interval_wall", 0.2f, isFloat: true);
    public static readonly SettingKey IncrementInterval = new("interval_increment", 1.0f, isFloat: true);

    /// <summary>Every key the settings file must carry (each in plain and hell form).</summary>
    public static readonly IReadOnlyList<SettingKey> All = new[]
    {
        Gravity, MaxGravity, GravityIncrement, HorizontalSpeed, MaxHorizontalSpeed, HorizontalSpeedIncrement,
        VerticalSpeedOnTap, MaxVerticalSpeedOnTap, VerticalSpeedOnTapIncrement, GapWall, MinGapWall,
        GapWallIncrement, MinHeightWall, MaxHeightWall, IntervalWall, MinIntervalWall, IntervalWallIncrement,
        IncrementInterval,
    };
}

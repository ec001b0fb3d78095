namespace Quibbet.Game.Data;

/// <summary>
/// A tuning getter's settings key (the plain form; a mode reading the file appends its suffix,
/// <see cref="ModeTuning"/>). The table below is every tuning getter.
/// </summary>
public sealed class SettingKey
{
    public readonly string Name;
    /// <summary>Read by a float getter (the intervals); the others are read as ints.</summary>
    public readonly bool IsFloat;
    /// <summary>The file holds a speed to the left as a positive number; the getter gives it negative.</summary>
    public readonly bool Negated;

    public SettingKey(string name, bool isFloat = false, bool negated = false)
    {
        Name = name;
        IsFloat = isFloat;
        Negated = negated;
    }

    public override string ToString() => Name;

    public static readonly SettingKey Gravity = new("gravity");
    public static readonly SettingKey MaxGravity = new("max_gravity");
    public static readonly SettingKey GravityIncrement = new("increment_gravity");
    public static readonly SettingKey HorizontalSpeed = new("horizontal_speed", negated: true);
    public static readonly SettingKey MaxHorizontalSpeed = new("max_horizontal_speed", negated: true);
    public static readonly SettingKey HorizontalSpeedIncrement = new("increment_horizon_speed");
    public static readonly SettingKey VerticalSpeedOnTap = new("vertical_speed_on_tap");
    public static readonly SettingKey MaxVerticalSpeedOnTap = new("max_vertical_speed_on_tap");
    public static readonly SettingKey VerticalSpeedOnTapIncrement = new("increment_vertical_speed_on_tap");
    public static readonly SettingKey GapWall = new("gap_wall");
    public static readonly SettingKey MinGapWall = new("min_gap_wall");
    public static readonly SettingKey GapWallIncrement = new("increment_gap_wall");
    public static readonly SettingKey MinHeightWall = new("min_height_wall");
    public static readonly SettingKey MaxHeightWall = new("max_height_wall");
    public static readonly SettingKey IntervalWall = new("interval_wall", isFloat: true);
    public static readonly SettingKey MinIntervalWall = new("min_interval_wall", isFloat: true);
    public static readonly SettingKey IntervalWallIncrement = new("increment_interval_wall", isFloat: true);
    public static readonly SettingKey IncrementInterval = new("interval_increment", isFloat: true);

    /// <summary>Every key the settings file must carry (in the form of each mode that reads the file).</summary>
    public static readonly IReadOnlyList<SettingKey> All = new[]
    {
        Gravity, MaxGravity, GravityIncrement, HorizontalSpeed, MaxHorizontalSpeed, HorizontalSpeedIncrement,
        VerticalSpeedOnTap, MaxVerticalSpeedOnTap, VerticalSpeedOnTapIncrement, GapWall, MinGapWall,
        GapWallIncrement, MinHeightWall, MaxHeightWall, IntervalWall, MinIntervalWall, IntervalWallIncrement,
        IncrementInterval,
    };
}

namespace Quibbet.Game;

/// <summary>A settings key with its hell-mode twin built once, so getters allocate nothing.</summary>
public sealed class SettingKey
{
    public readonly string Normal;
    public readonly string Hell;
    /// <summary>Read by a float getter (the intervals); the others are read as ints.</summary>
    public readonly bool IsFloat;

    public SettingKey(string normal, bool isFloat = false)
    {
        Normal = normal;
        Hell = normal + "_hell";
        IsFloat = isFloat;
    }

    public string For(bool isHell) => isHell ? Hell : Normal;

    public static readonly SettingKey Gravity = new("gravity");
    public static readonly SettingKey MaxGravity = new("max_gravity");
    public static readonly SettingKey GravityIncrement = new("increment_gravity");
    public static readonly SettingKey HorizontalSpeed = new("horizontal_speed");
    public static readonly SettingKey MaxHorizontalSpeed = new("max_horizontal_speed");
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

    /// <summary>Every key the settings file must carry (each in plain and hell form).</summary>
    public static readonly IReadOnlyList<SettingKey> All = new[]
    {
        Gravity, MaxGravity, GravityIncrement, HorizontalSpeed, MaxHorizontalSpeed, HorizontalSpeedIncrement,
        VerticalSpeedOnTap, MaxVerticalSpeedOnTap, VerticalSpeedOnTapIncrement, GapWall, MinGapWall,
        GapWallIncrement, MinHeightWall, MaxHeightWall, IntervalWall, MinIntervalWall, IntervalWallIncrement,
        IncrementInterval,
    };
}

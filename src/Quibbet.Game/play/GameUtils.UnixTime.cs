using Quibbet.Engine;

namespace Quibbet.Game.Play;

public static partial class GameUtils
{
    /// <summary>
    /// Whole seconds from 1970-01-01 (read as local time) to the local time now, on the runtime's wall
    /// clock, so headless runs replay exactly; within one time zone it advances one a second.
    /// </summary>
    public static int GetUnixTimeStamp()
    {
        double unix = Time.unixTime;
        var now = DateTimeOffset.FromUnixTimeMilliseconds((long)(unix * 1000));
        var zone = TimeZoneInfo.Local;
        double offset = (zone.GetUtcOffset(now) - zone.GetUtcOffset(DateTimeOffset.UnixEpoch)).TotalSeconds;
        return (int)(unix + offset);
    }
}

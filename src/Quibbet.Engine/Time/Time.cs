namespace Quibbet.Engine;

/// <summary>The current runtime's clocks, for game code (main thread only).</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;

    /// <summary>The frame's scaled step; inside a fixed step, the fixed step.</summary>
    public static float deltaTime
    {
        get
        {
            var s = S; // one look-up of the thread's runtime, not three
            return s.inFixedStep ? s.fixedDeltaTime * (s.timeScale > 0 ? 1 : 0) : s.deltaTime;
        }
    }
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    /// <summary>Game time in full precision, for phases and intervals over a long session.</summary>
    public static double timeAsDouble => S.timeAsDouble;
    public static double unscaledTimeAsDouble => S.unscaledTimeAsDouble;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount => S.frameCount;
    public static double realtimeSinceStartup => S.realtimeSinceStartup;
    public static double applicationTime => S.applicationTime;
    public static double unixTime => S.unixTime;
}

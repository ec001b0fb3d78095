namespace Quibbet.Engine;

/// <summary>
/// The runtime's clocks. Scaled time follows <see cref="timeScale"/>; unscaled and real time do not;
/// the game's clocks (scaled, unscaled, application) stand still while the app is paused (in the
/// background or minimised); real time since start is the host's time and never holds; the wall clock
/// is Unix time, from the system or, headless, a fixed epoch plus the host's time.
/// </summary>
public sealed class TimeState
{
    /// <summary>Headless wall clock start: 2026-01-01T00:00:00Z, so scripted runs replay exactly.</summary>
    public const double HeadlessEpoch = 1767225600;

    private float _timeScale = 1f;

    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time, rounded to a float: coarse after days of play; waits run on <see cref="timeAsDouble"/>.</summary>
    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    // Summed in doubles: a float sum of 1/60 s frames runs slow, then fast, and stops at 2^19 s.
    /// <summary>Scaled game time: the sum of every frame's <see cref="deltaTime"/>.</summary>
    public double timeAsDouble { get; internal set; }
    /// <summary>Unscaled game time: the sum of every frame's <see cref="unscaledDeltaTime"/>.</summary>
    public double unscaledTimeAsDouble { get; internal set; }
    /// <summary>Seconds the host has run since launch, held or not (headless: frames ÷ 60); a script's clock.</summary>
    public double realtimeSinceStartup { get; internal set; }
    public double applicationTime { get; internal set; }
    public int frameCount { get; internal set; }
    public bool inFixedStep { get; internal set; }

    /// <summary>Length of one fixed step. 1/240 s keeps motion identical at 60 and 144 Hz.</summary>
    public float fixedDeltaTime { get; set; } = 1f / 240f;

    /// <summary>At most this many fixed steps per frame; debt beyond it is dropped, so a slow frame slows the game rather than spiralling.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 24;

    /// <summary>The longest real frame step accepted (a stall in a debugger or a dragged window).</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;

    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal float FixedAccumulator;
    private int _placedSteps = -1;
    private float _placedAccumulator;

    /// <summary>Game time owed to the next fixed step, carried to the next frame.</summary>
    public float fixedAccumulator => FixedAccumulator;

    /// <summary>
    /// The next frame runs exactly <paramref name="steps"/> fixed steps and leaves
    /// <paramref name="accumulatorAfter"/> owed, whatever its length: a replay starts its run in
    /// step with the recorded one.
    /// </summary>
    public void PlaceNextFrameSteps(int steps, float accumulatorAfter)
    {
        if (steps < 0 || steps > maxFixedStepsPerFrame) throw new ArgumentOutOfRangeException(nameof(steps));
        if (!(accumulatorAfter >= 0 && accumulatorAfter < fixedDeltaTime)) throw new ArgumentOutOfRangeException(nameof(accumulatorAfter));
        _placedSteps = steps;
        _placedAccumulator = accumulatorAfter;
    }
    internal Func<double>? WallClockSource;

    /// <summary>A player's session reads the system clock; headless runs keep the fixed epoch so they replay.</summary>
    public void UseSystemWallClock() => WallClockSource = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    // Rounded to microseconds: a sum of 3,660 steps of 1/60 s is 61 s, not a hair under it.
    public double unixTime => WallClockSource?.Invoke() ?? HeadlessEpoch + Math.Round(realtimeSinceStartup, 6);

    /// <summary><see cref="unixTime"/> as a date, to the millisecond (UTC).</summary>
    public DateTimeOffset wallClock => DateTimeOffset.FromUnixTimeMilliseconds((long)(unixTime * 1000));

    /// <summary>Moves the game's clocks on by one frame of <paramref name="unscaled"/> seconds, scaled by the time scale.</summary>
    internal void AdvanceFrame(float unscaled)
    {
        frameCount++;
        unscaledDeltaTime = unscaled;
        unscaledTimeAsDouble += unscaled;
        applicationTime += unscaled;
        float scaled = unscaled * timeScale;
        deltaTime = scaled;
        timeAsDouble += scaled;
    }

    /// <summary>Number of fixed steps this frame owes; updates the accumulator.</summary>
    internal int TakeFixedSteps(float scaledDelta)
    {
        if (_placedSteps >= 0)
        {
            int placed = _placedSteps;
            _placedSteps = -1;
            FixedAccumulator = _placedAccumulator;
            return placed;
        }
        FixedAccumulator += scaledDelta;
        int steps = (int)(FixedAccumulator / fixedDeltaTime);
        if (steps > maxFixedStepsPerFrame)
        {
            steps = maxFixedStepsPerFrame;
            FixedAccumulator = 0;
        }
        else FixedAccumulator -= steps * fixedDeltaTime;
        if (FixedAccumulator < 0) FixedAccumulator = 0;
        return steps;
    }
}

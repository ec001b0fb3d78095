namespace Quibbet.Engine;

/// <summary>Handle of a running timed routine; a small value, default means none.</summary>
public readonly record struct Coroutine(int Id)
{
    public bool IsNone => Id == 0;
    public static readonly Coroutine None = default;

    /// <summary>Whether the routine is still running in the current runtime.</summary>
    public bool IsRunning => Id != 0 && Runtime.Current.Coroutines.IsRunning(this);
}

/// <summary>
/// Waits the given seconds of scaled game time (a time scale of 0 holds it), at least one frame. The
/// length is read when the wait is yielded, so a routine may keep one and change it between waits
/// instead of allocating a new one each time.
/// </summary>
public sealed class WaitForSeconds
{
    public float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits the given seconds of unscaled real time.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

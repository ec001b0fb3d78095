namespace Quibbet.Engine;

/// <summary>
/// Handle of one running tween, with the fluent options. A small value: copying it is free, the default
/// handle is "none", and a handle whose tween was killed or finished quietly does nothing (tweens are
/// pooled, so a stale handle never reaches the tween that reuses its slot).
/// Defaults: ease <see cref="Ease.OutQuad"/>, one pass, no delay, scaled time, absolute target, no
/// snapping, killed when it completes.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Id;

    internal Tween(TweenCore core) { Core = core; Id = core.Id; }

    private TweenCore? Live => Core != null && Core.Id == Id && !Core.Killed ? Core : null;

    /// <summary>Not killed (it may be paused, waiting in its delay, or completed with auto-kill off).</summary>
    public bool IsActive => Live != null;
    public bool IsPlaying => Live is { Paused: false, Finished: false };
    public bool IsComplete => Live?.Finished ?? false;
    public float Duration => Live?.Duration ?? 0;
    /// <summary>Seconds into the current pass.</summary>
    public float Elapsed => Live?.Elapsed ?? 0;
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public Tween SetEase(Ease ease) { if (Live is { } c) c.Ease = ease; return this; }

    /// <summary>Number of passes (-1: endless; 0 and 1 both mean one pass) and how each new pass starts.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } c) { c.Loops = loops < 0 ? -1 : loops; c.LoopType = loopType; }
        return this;
    }

    /// <summary>Seconds to wait before the first pass (only before the first; a restart waits again).</summary>
    public Tween SetDelay(float seconds) { if (Live is { } c) c.Delay = Math.Max(0, seconds); return this; }

    /// <summary>Called once when every pass has run (never for an endless tween unless it is completed by hand).</summary>
    public Tween OnComplete(Action? callback) { if (Live is { } c) c.OnComplete = callback; return this; }

    /// <summary>True: runs on unscaled time, so a time scale of 0 does not hold it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { if (Live is { } c) c.Unscaled = ignoreTimeScale; return this; }

    /// <summary>The end value is taken as an offset from the value the tween starts from.</summary>
    public Tween SetRelative(bool relative = true) { if (Live is { } c) c.Relative = relative; return this; }

    /// <summary>Rounds positions to whole units as they move (off by default).</summary>
    public Tween SetSnapping(bool snapping) { if (Live is { } c) c.Snapping = snapping; return this; }

    /// <summary>False keeps the tween after it completes, so it can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill) { if (Live is { } c) c.AutoKill = autoKill; return this; }

    /// <summary>The object per-target control finds it by (set for the tweens of getters and setters).</summary>
    public Tween SetTarget(object? target) { if (Live is { } c && c.Getter != null) c.Target = target; return this; }

    public Tween Pause() { if (Live is { } c) c.Paused = true; return this; }
    public Tween Play() { if (Live is { } c) c.Paused = false; return this; }

    /// <summary>Back to the start value and the beginning, delay included, and playing.</summary>
    public Tween Restart() { if (Live is { } c) c.Manager.Restart(c); return this; }

    /// <summary>Jumps to the end value, calls the completion callback and (with auto-kill) ends the tween.</summary>
    public void Complete() { if (Live is { } c) c.Manager.Complete(c); }

    /// <summary>Ends the tween where it is; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c) return;
        if (complete)
        {
            c.Manager.Complete(c);
            if (Live == null) return; // completing ended it (and its callback may have reused the slot)
        }
        c.Manager.Kill(c);
    }

    public bool Equals(Tween other) => Core == other.Core && Id == other.Id;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Id);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

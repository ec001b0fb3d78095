using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// Waits seconds of the run's own frames, counted from the frame it is yielded in: it ends in the first
/// later frame by which the frames' scaled times add up to the wait. A seconds wait of the engine ends
/// against the game's clock since launch, whose rounding depends on how long the process has run, so
/// the spawner's and the ramp's rhythm (and a replay of them) would depend on the session before the
/// run; this one depends on the run's frames only. One is re-armed (<see cref="Arm"/>) for every wait, so
/// play allocates nothing.
/// </summary>
public sealed class RunWait : IEnumerator
{
    private double _elapsed;
    private bool _armed;

    public RunWait(float seconds) { Seconds = seconds; }

    public float Seconds { get; private set; }

    /// <summary>Sets the wait up afresh (also one left under way by a stopped routine); yield what it returns.</summary>
    public RunWait Arm(float seconds)
    {
        Seconds = seconds;
        _armed = false;
        return this;
    }

    public object? Current => null;

    /// <summary>Yielded by a routine: the first call is the frame it was yielded in, each later one a frame.</summary>
    public bool MoveNext()
    {
        if (!_armed)
        {
            _armed = true;
            _elapsed = 0;
            return true;
        }
        _elapsed += Time.deltaTime;
        if (_elapsed < Seconds) return true;
        _armed = false; // ready to be yielded again
        return false;
    }

    public void Reset() => _armed = false;
}

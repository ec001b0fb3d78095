using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game;

/// <summary>
/// A wait of scaled game seconds that one routine re-arms for every wait: the wave interval changes
/// with the ramp, and a fresh wait object per wave would allocate in play. Like a seconds wait it
/// always lasts at least one frame, so an interval of 0 cannot spin a routine within one frame.
/// </summary>
internal sealed class ScaledWait : IEnumerator
{
    private float _until;
    private bool _armed;

    public ScaledWait Arm(float seconds)
    {
        _until = Time.time + seconds;
        _armed = true;
        return this;
    }

    public bool MoveNext()
    {
        if (_armed)
        {
            _armed = false;
            return true;
        }
        return Time.time < _until;
    }

    public object? Current => null;

    public void Reset() => _armed = false;
}

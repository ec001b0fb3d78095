using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>Rocks its object gently about its pivot on game time (the mirror ball on its string).</summary>
public sealed class Sway : Behaviour
{
    public float degrees = 6f;
    public float periodSeconds = 3f;

    protected override void Update()
    {
        float phase = (float)Cycle.Remainder(Time.timeAsDouble, periodSeconds) / periodSeconds;
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, degrees * MathF.Sin(phase * MathF.Tau));
    }
}

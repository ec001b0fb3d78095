using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>Gently breathes its object's scale on real time, to draw the eye to a hint.</summary>
public sealed class Pulse : Behaviour
{
    public float amplitude = 0.06f;
    public float periodSeconds = 1.2f;

    protected override void Update()
    {
        float phase = (float)(Time.unscaledTimeAsDouble % periodSeconds) / periodSeconds;
        float s = 1f + amplitude * MathF.Sin(phase * MathF.Tau);
        transform.localScale = new Vector3(s, s, 1f);
    }
}

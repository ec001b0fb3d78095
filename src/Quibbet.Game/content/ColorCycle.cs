/*
 * Turns game time into a place on a looping palette each frame and overwrites the target's tint
 * with the blend found there.
 */
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>Cycles a sprite's tint through the club colours on game time (the club light).</summary>
public sealed class ColorCycle : Behaviour
{
    public SpriteRenderer? target;
    public float periodSeconds = 4f;
    public float alpha = 0.8f;

    private static readonly Color[] Colors =
    {
        new(1f, 0.45f, 0.8f), new(0.45f, 0.7f, 1f), new(0.6f, 1f, 0.5f), new(1f, 0.85f, 0.4f),
    };

    protected override void Update()
    {
        if (target == null) return;
        // At 5.5 s with a 4 s period, 1.5 remains: halfway from the second colour to the third.
        float t = (float)Cycle.Remainder(Time.timeAsDouble, periodSeconds) / periodSeconds * Colors.Length;
        int i = (int)t;
        var c = Color.Lerp(Colors[i % Colors.Length], Colors[(i + 1) % Colors.Length], t - i);
        target.color = c.WithAlpha(alpha);
    }
}

using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>Turns its object clockwise on real time, so it keeps turning while game time stands still.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 300f;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        float z = (e.Z - degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        transform.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}

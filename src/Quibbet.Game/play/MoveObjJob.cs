using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// Moves one scrolling object by the run's speed for one frame. Runs on the job's workers: it reads
/// only its own fields and the flags filled before scheduling, and writes only its own transform.
/// </summary>
public struct MoveObjJob : IJobParallelForTransform
{
    public float vx;
    public float vy;
    public float deltaTime;
    public ReadOnlyView<bool> isActive;

    public void Execute(int index, Transform transform)
    {
        if (!isActive[index]) return;
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X + vx * deltaTime, p.Y + vy * deltaTime, 0);
    }
}

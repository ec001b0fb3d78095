namespace Quibbet.Engine;

/// <summary>Finds trigger and solid contacts between colliders after each fixed step.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) { _runtime = runtime; }

    internal void Step(float dt) { }
}

using System.Runtime.CompilerServices;

namespace Quibbet.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and converts to
/// false, so a kept reference to it reads as "none" (use <c>obj == null</c> or <c>if (obj)</c>, not <c>is null</c>).
/// </summary>
public abstract class EngineObject
{
    private static int _nextId; // identity counter only; carries no game state
    private readonly int _instanceId = Interlocked.Increment(ref _nextId);

    public int GetInstanceID() => _instanceId;

    /// <summary>Set at the end of the frame in which <see cref="SceneObject.Destroy"/> was called.</summary>
    public bool IsDestroyed { get; internal set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    // Two "none"s (missing or destroyed) are equal. Small enough to inline: game code compares often.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b) => ReferenceEquals(a, b) || (!IsAlive(a) && !IsAlive(b));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);
    public override int GetHashCode() => _instanceId;
}

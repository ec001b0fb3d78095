using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>Raises <see cref="OnCollisionEnters2D"/> when a solid collision of its object begins; scenes may connect it.</summary>
public sealed class CollisionTrigger : Behaviour
{
    public delegate void UE_Collision2D(Collision2D collision);

    public event UE_Collision2D? OnCollisionEnters2D;

    protected override void OnCollisionEnter2D(Collision2D collision) => OnCollisionEnters2D?.Invoke(collision);
}

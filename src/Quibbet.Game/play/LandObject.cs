namespace Quibbet.Game.Play;

/// <summary>The ground strip; touching it kills the shark, also in the grace period.</summary>
public sealed class LandObject : ObjectBase
{
    public override void OnEnterEffect(SharkPlayer sharkPlayer) { }
}

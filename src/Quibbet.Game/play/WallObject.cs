namespace Quibbet.Game.Play;

/// <summary>A wall of a pair; touching it kills the shark (the contact rules of the base).</summary>
public sealed class WallObject : ObjectBase
{
    public override void OnEnterEffect(SharkPlayer sharkPlayer) { }
}

namespace Quibbet.Game.Play;

/// <summary>The burst left where food was eaten; it scrolls off with the field.</summary>
public sealed class FoodEffectObject : ObjectBase
{
    public override void OnEnterEffect(SharkPlayer sharkPlayer) { }
}

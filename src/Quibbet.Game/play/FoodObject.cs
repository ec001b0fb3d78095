using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>The food in a gap: one point, a burst left in its place, back to its pool.</summary>
public sealed class FoodObject : ObjectBase
{
    public override void OnEnterEffect(SharkPlayer sharkPlayer) { }

    public void GetFood(SharkPlayer sp)
    {
        if (sp.isDead.Value) return;
        sp.addPoint(1);
        var pools = RecycleObjectPoolManager.instance;
        var effect = pools.GetRecycleObject(ObjectType.FoodEffect, transform.parent, false);
        if (effect != null)
        {
            effect.setVx(vx);
            effect.transform.localPosition = transform.localPosition;
            SoundManager.instance.playFX(SoundManager.FX.FX_EAT);
        }
        pools.ReleaseRecycleObject(this);
    }
}

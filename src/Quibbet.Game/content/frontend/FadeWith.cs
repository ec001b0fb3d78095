using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>Keeps its graphic's alpha at a leader's, so a label blinks with the image it sits on.</summary>
public sealed class FadeWith : Behaviour
{
    public Graphic? leader;
    public Graphic? follower;

    protected override void LateUpdate()
    {
        if (leader == null || follower == null) return;
        float a = leader.color.a;
        if (follower.color.a != a) follower.SetAlpha(a);
    }
}

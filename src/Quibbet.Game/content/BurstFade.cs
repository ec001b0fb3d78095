using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Content;

/// <summary>The food burst's own look: each time it is placed it swells and fades out.</summary>
public sealed class BurstFade : Behaviour
{
    public SpriteRenderer? target;
    public float duration = 0.45f;

    protected override void OnEnable()
    {
        if (target == null) return;
        target.KillTweens();
        target.transform.KillTweens();
        target.color = target.color.WithAlpha(1f);
        target.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        target.transform.TweenScale(1.25f, duration).SetEase(Ease.OutQuad);
        target.TweenFade(0f, duration).SetEase(Ease.InQuad);
    }
}

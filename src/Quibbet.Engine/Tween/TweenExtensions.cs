using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// Tweens started from the thing they move, e.g.
/// <c>rt.TweenAnchorPos(to, 0.3f).SetEase(Ease.InCubic).SetLoops(-1, LoopType.Yoyo).OnComplete(f)</c>.
/// Each runs in the runtime of its object; its target (for per-target control) is the component.
/// </summary>
public static class TweenExtensions
{
    private static TweenManager M(Component c) => c.sceneObject.Runtime.Tweens;

    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    private static Vector4 V(float v) => new(v, 0, 0, 0);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        M(t).Create(TweenKind.LocalPosition, t, V(to), duration);

    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        M(t).Create(TweenKind.AnchorPos, t, V(to), duration);

    public static Tween TweenAnchorPosX(this RectTransform t, float to, float duration) =>
        M(t).Create(TweenKind.AnchorPosX, t, V(to), duration);

    public static Tween TweenAnchorPosY(this RectTransform t, float to, float duration) =>
        M(t).Create(TweenKind.AnchorPosY, t, V(to), duration);

    /// <summary>Tweens the local Euler angles; by default it turns the shortest way to the end orientation.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 to, float duration, RotateMode mode = RotateMode.Shortest)
    {
        var tw = M(t).Create(TweenKind.LocalEuler, t, V(to), duration);
        tw.Core!.Rotate = mode;
        return tw;
    }

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        M(t).Create(TweenKind.LocalScale, t, V(to), duration);

    public static Tween TweenScale(this Transform t, float to, float duration) =>
        M(t).Create(TweenKind.LocalScale, t, new Vector4(to, to, to, 0), duration);

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        M(g).Create(TweenKind.GraphicColor, g, TweenCore.FromColor(to), duration);

    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        M(g).Create(TweenKind.GraphicAlpha, g, V(alpha), duration);

    public static Tween TweenColor(this SpriteRenderer s, Color to, float duration) =>
        M(s).Create(TweenKind.SpriteColor, s, TweenCore.FromColor(to), duration);

    public static Tween TweenFade(this SpriteRenderer s, float alpha, float duration) =>
        M(s).Create(TweenKind.SpriteAlpha, s, V(alpha), duration);

    /// <summary>
    /// Shakes the anchored position around where it is: <paramref name="vibrato"/> random offsets a
    /// second, up to <paramref name="strength"/> units, fading out, back at rest at the end.
    /// </summary>
    public static Tween TweenShakeAnchorPos(this RectTransform t, float duration, float strength, int vibrato = 10)
    {
        var tw = M(t).Create(TweenKind.ShakeAnchorPos, t, default, duration);
        tw.Core!.Strength = strength;
        tw.Core.Vibrato = Math.Max(1, vibrato);
        tw.Core.Ease = Ease.Linear;
        return tw;
    }

    // ---- every tween on a target ----

    public static int PauseTweens(this Component target) => M(target).Pause(target);
    public static int PlayTweens(this Component target) => M(target).Play(target);
    public static int RestartTweens(this Component target) => M(target).Restart(target);
    public static int KillTweens(this Component target, bool complete = false) => M(target).Kill(target, complete);
    public static int CompleteTweens(this Component target) => M(target).Complete(target);
}

using Quibbet.Engine;

namespace Quibbet.Game.Content.Frontend;

/// <summary>
/// Grows a dialog's panel into place when it shows, and fades its veil in. Real time, so it
/// plays while game time stands still (the pause dialog opens with the time scale at 0).
/// </summary>
public sealed class PopIn : Behaviour
{
    public const float Duration = 0.18f;
    public const float StartScale = 0.8f;

    /// <summary>The veil to fade in to its template alpha, if any.</summary>
    public Graphic? veil;

    private float _veilAlpha = -1; // the template's, read at the first showing

    protected override void Start() => Play();

    /// <summary>Plays the showing from its start (a kept dialog shown again).</summary>
    public void Play()
    {
        transform.KillTweens();
        transform.localScale = new System.Numerics.Vector3(StartScale, StartScale, 1);
        transform.TweenScale(1f, Duration).SetEase(Ease.OutBack).SetUpdate(true);
        if (veil == null) return;
        veil.KillTweens();
        if (_veilAlpha < 0) _veilAlpha = veil.color.a;
        veil.SetAlpha(0);
        veil.TweenFade(_veilAlpha, Duration).SetUpdate(true);
    }
}

using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game;

/// <summary>
/// Ombrel, the friend: slides in from the right, waves once, slides out. The object sits off the right
/// edge; only its body moves, inside the object's wide rectangle whose centre is the canvas centre.
/// </summary>
public sealed class OmbrelObject : ObjectBase
{
    public Animator? mAnimator;
    public RectTransform? mBody;
    public Rect mRectScreen;
    public float mAniLength = 1f;

    private readonly WaitForSeconds _slideInPause = new(0.25f);
    private WaitForSeconds? _waveWait;

    protected override void Start()
    {
        base.Start();
        if (mAnimator == null) return;
        foreach (var info in mAnimator.GetCurrentAnimatorClipInfo(0)) info.clip.isLooping = false;
        var state = mAnimator.GetCurrentAnimatorStateInfo(0);
        mAniLength = state.length;
        mAnimator.Play(state.shortNameHash, 0, 0.06f);
        mAnimator.enabled = false;
    }

    public override void OnEnterEffect(SharkPlayer sharkPlayer) { }

    public void StartAnimation(Canvas mainCanvas)
    {
        if (mainCanvas.rectTransform != null) mRectScreen = mainCanvas.rectTransform.rect;
        StartCoroutine(OmbrelAni());
    }

    private IEnumerator OmbrelAni()
    {
        if (mBody == null) yield break;
        float w = mRectScreen.width;
        float initX = w * 0.5f + 0.5f * mBody.rect.width + 50;
        mBody.anchoredPosition = new System.Numerics.Vector2(initX, mBody.anchoredPosition.Y);
        mBody.TweenAnchorPosX(w * 0.25f, 0.2f);
        yield return _slideInPause;
        if (mAnimator != null)
        {
            mAnimator.enabled = true;
            mAnimator.Play(mAnimator.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, 0f);
        }
        // The wave's length is known from the creation hook on; the wait is made once per friend.
        if (_waveWait == null || _waveWait.Seconds != mAniLength) _waveWait = new WaitForSeconds(mAniLength);
        yield return _waveWait;
        if (mAnimator != null) mAnimator.enabled = false;
        mBody.TweenAnchorPosX(initX, 0.25f);
    }
}

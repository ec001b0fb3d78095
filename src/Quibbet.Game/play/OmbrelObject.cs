using System.Collections;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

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
        // The friend comes back all run long: one routine object serves every visit once the last has ended.
        if (_visit == null || _visit.Running) _visit = new Visit(this);
        _visit.Running = true;
        StartCoroutine(_visit.Restart());
    }

    private Visit? _visit;

    public OmbrelObject() { _visit = new Visit(this); } // made with the pooled object, not in play

    /// <summary>Slides in, waves once, slides out (a hand-written routine, so it can run again).</summary>
    private sealed class Visit : IEnumerator
    {
        private readonly OmbrelObject _o;
        private int _step;
        private float _initX;
        public bool Running;

        public Visit(OmbrelObject o) { _o = o; }
        public object? Current { get; private set; }

        public Visit Restart() { _step = 0; Current = null; return this; }

        public bool MoveNext()
        {
            var o = _o;
            var body = o.mBody;
            switch (_step++)
            {
                case 0:
                    if (body == null) break;
                    float w = o.mRectScreen.width;
                    _initX = w * 0.5f + 0.5f * body.rect.width + 50;
                    body.anchoredPosition = new System.Numerics.Vector2(_initX, body.anchoredPosition.Y);
                    body.TweenAnchorPosX(w * 0.25f, 0.2f);
                    Current = o._slideInPause;
                    return true;
                case 1:
                    if (o.mAnimator != null)
                    {
                        o.mAnimator.enabled = true;
                        o.mAnimator.Play(o.mAnimator.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, 0f);
                    }
                    // The wave's length is known from the creation hook on; the wait is made once per friend.
                    if (o._waveWait == null || o._waveWait.Seconds != o.mAniLength) o._waveWait = new WaitForSeconds(o.mAniLength);
                    Current = o._waveWait;
                    return true;
                case 2:
                    if (o.mAnimator != null) o.mAnimator.enabled = false;
                    body!.TweenAnchorPosX(_initX, 0.25f);
                    break;
            }
            Current = null;
            Running = false;
            return false;
        }

        public void Reset() => Restart();
    }
}

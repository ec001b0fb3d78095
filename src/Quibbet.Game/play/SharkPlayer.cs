using System.Collections;
using System.Numerics;
using Quibbet.Engine;
using R3;

namespace Quibbet.Game.Play;

/// <summary>
/// The player's shark. Taps set its upward speed, gravity pulls it down in every fixed step, the top
/// of the background caps its height. It reports its fate through <see cref="isDead"/>,
/// <see cref="isOnLand"/> and <see cref="score"/>, plays the crash fall and the grace-period blink,
/// and handles its own contacts with walls and the ground.
/// </summary>
public sealed class SharkPlayer : ObjectBase
{
    /// <summary>The smallest turn, in degrees, that the crash fall shows.</summary>
    public const float TOLERANCE_ROTATE = 65.0f;

    /// <summary>Canvas units per second of the crash fall.</summary>
    private const float CrashFallSpeed = 900f;

    public int mGravity;
    public int mVertialSpeedOnTap;
    public bool isInvincible;
    /// <summary>The highest anchored y the shark may reach (the top bound).</summary>
    public float mBottomLine;
    public float mLandAltitude;
    public Vector3 mInitPos;
    public Vector3 mInitRot;
    public Rect mRectScreen;
    public bool deadAnimation;
    public Coroutine _updateCo;
    public Animator? mAnimator;
    private Coroutine _crashCo;

    public readonly ReactiveProperty<bool> isDead = new(false);
    public readonly ReactiveProperty<bool> isOnLand = new(false);
    public readonly ReactiveProperty<int> score = new(0);

    public bool IsInvincible => isInvincible;
    public bool isDeadNow => deadAnimation;

    public void setGravity(int gravity) => mGravity = gravity;
    public int getGravity() => mGravity;
    public void setVertialSpeedOnTap(int speed) => mVertialSpeedOnTap = speed;
    public int getVertialSpeedOnTap() => mVertialSpeedOnTap;
    public bool isPlayerInvincible() => isInvincible;

    /// <summary>The creation hook; replaces the base one: the shark has its own contact handler.</summary>
    protected override void Start()
    {
        mInitPos = transform.localPosition;
        mInitRot = transform.localEulerAngles;
        score.Value = 0;
        PlayMovement();
        this.OnTriggerEnter2DAsObservable().Subscribe(this, static (c, s) => s.OnContact(c)).AddTo(this);
        mMain = rectTransform;
        isDead.Where(static d => d).Subscribe(this, static (_, s) => s._crashCo = s.StartCoroutine(s.crashAnimation(0.25f))).AddTo(this);
        isOnLand.Where(static l => l).Subscribe(static _ => { }).AddTo(this);
        runAnimation();
    }

    protected override void OnDestroy()
    {
        isDead.Dispose();
        isOnLand.Dispose();
        score.Dispose();
    }

    public override void OnEnterEffect(SharkPlayer sharkPlayer) => Log.Debug("SharkPlayer OnEnterEffect");

    private DataManager? _data; // looked up once: it lives as long as the runtime
    private DataManager Data => _data is { IsDestroyed: false } d ? d : (_data = DataManager.instance);

    protected override void FixedUpdate()
    {
        if (isInvincible || !Data.DidStartGame || isOnLand.Value) return;
        if (mMain == null) return;
        float dt = sceneObject.Runtime.Time.fixedDeltaTime; // its own runtime's clock: no look-up of the thread's
        var p = mMain.anchoredPosition;
        mMain.anchoredPosition = new Vector2(p.X + dt * vx, MathF.Min(mBottomLine, p.Y + dt * vy));
        vy -= dt * mGravity;
    }

    /// <summary>One stroke: the tap replaces the speed, it never adds to it.</summary>
    public void onTap()
    {
        vy = mVertialSpeedOnTap;
        if (mAnimator != null) mAnimator.Play(mAnimator.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, 0f);
    }

    public void setScreenValue(Canvas? mainCanvas, RectTransform? bgBase, RectTransform? landObj)
    {
        if (mainCanvas != null && mainCanvas.rectTransform != null) mRectScreen = mainCanvas.rectTransform.rect;
        mLandAltitude = mBottomLine;
        if (landObj != null) mLandAltitude = landObj.anchoredPosition.Y;
        if (bgBase != null)
        {
            // The whole drawn shark, dorsal fin included, stays under the water line.
            mBottomLine = bgBase.rect.yMax - FarBg.SURFACE_DEPTH;
            if (mMain != null) mBottomLine -= DrawnTop();
        }
    }

    /// <summary>How much higher the fin reaches at the top of its swim sway than in the pose measured.</summary>
    private const float SwimSway = 4f;

    /// <summary>How far the shark's drawing (or its collider, if higher) reaches above its centre, sway included.</summary>
    private float DrawnTop()
    {
        var capsule = GetComponent<CapsuleCollider2D>();
        float top = capsule != null ? capsule.offset.Y + 0.5f * capsule.size.Y : 0f;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var r in GetComponentsInChildren<SpriteRenderer>(false))
        {
            if (!r.IsDrawn) continue;
            var rect = r.LocalRect;
            corners[0] = new Vector2(rect.xMin, rect.yMin);
            corners[1] = new Vector2(rect.xMax, rect.yMin);
            corners[2] = new Vector2(rect.xMin, rect.yMax);
            corners[3] = new Vector2(rect.xMax, rect.yMax);
            foreach (var c in corners)
            {
                var local = transform.InverseTransformPoint(r.transform.TransformPoint(c));
                top = MathF.Max(top, local.Y * MathF.Abs(transform.localScale.Y));
            }
        }
        return top + SwimSway;
    }

    public void runAnimation() { if (mAnimator != null) mAnimator.enabled = true; }
    public void stopAnimation() { if (mAnimator != null) mAnimator.enabled = false; }

    public void setInvincible(bool invincible, float invincible_duration)
    {
        var renders = GetComponentsInChildren<SpriteRenderer>(true);
        isInvincible = invincible;
        if (invincible)
        {
            _updateCo = StartCoroutine(updateInvincible(renders, invincible_duration));
            return;
        }
        if (_updateCo.IsRunning)
        {
            StopCoroutine(_updateCo);
            _updateCo = Coroutine.None;
        }
        foreach (var r in renders) r.color = r.color.WithAlpha(1f);
    }

    public void addPoint(int point) => score.Value += point;
    public void resetScore() => score.Value = 0;

    /// <summary>Back to the start pose. A crash fall still under way is ended first, or it would drag the shark back down.</summary>
    public void resetAll()
    {
        if (_crashCo.IsRunning) StopCoroutine(_crashCo);
        _crashCo = Coroutine.None;
        transform.KillTweens();
        deadAnimation = false;
        resetPosition();
        resetRotation();
    }

    public void resetPosition() => transform.localPosition = mInitPos;
    public void resetRotation() => transform.localEulerAngles = mInitRot;

    /// <summary>The blink: 0.5 s fade out, 0.5 s fade in, from the first frame on, for the duration.</summary>
    public IEnumerator updateInvincible(SpriteRenderer[]? renders, float duration)
    {
        float elapsed = 0, acc = 0;
        int dir = 0;
        if (renders == null) yield break;
        do
        {
            float dt = Time.deltaTime;
            elapsed += dt;
            acc += dt;
            float alpha = dir > 0 ? 2 * acc : 1 - 2 * acc;
            foreach (var r in renders)
                if (r != null) r.color = r.color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
            if (alpha <= 0) { acc = 0; dir = 1; }
            else if (alpha >= 1) { acc = 0; dir = -1; }
            yield return null;
        } while (elapsed < duration);
    }

    private void OnContact(Collider2D other)
    {
        var ob = other.sceneObject.GetComponent<ObjectBase>();
        if (ob == null) return;
        if (ob.objType == ObjectType.Wall && isInvincible) return;
        DieOn(ob.objType);
    }

    /// <summary>
    /// A wall or the ground kills: the run ends here, whichever contact rule saw it (entering, or
    /// still being inside a wall when the grace ends), so the dead shark stops under its physics.
    /// </summary>
    internal void DieOn(ObjectType type)
    {
        switch (type)
        {
            case ObjectType.Wall:
                isDead.Value = true;
                break;
            case ObjectType.Land:
                isDead.Value = true;
                isOnLand.Value = true;
                break;
            default:
                return;
        }
        DataManager.instance.DidStartGame = false;
    }

    public IEnumerator crashAnimation(float delay)
    {
        deadAnimation = true;
        yield return new WaitForSeconds(delay);
        if (mMain == null) yield break;
        var p = mMain.anchoredPosition;
        // Measured on the field, whose ground stays put however tall the window is.
        float half = 0.5f * PlayField.Height;
        float duration = MathF.Max(0f, (p.Y + half) / CrashFallSpeed);
        mMain.TweenAnchorPos(new Vector2(p.X, MathF.Min(p.Y, mLandAltitude)), duration)
            .SetEase(Ease.InCubic)
            .OnComplete(onCompleteCrash);
        float angle = -1.5f * (half + p.Y - GameScene.LAND_HEIGHT);
        if (MathF.Abs(angle) >= TOLERANCE_ROTATE)
            transform.TweenLocalRotate(new Vector3(0, 0, angle), duration, RotateMode.Shortest).SetEase(Ease.Linear);
    }

    public void onCompleteCrash()
    {
        isOnLand.Value = true;
        if (mMain != null)
        {
            var p = mMain.anchoredPosition;
            if (p.Y < PlayField.Bottom - 100) mMain.anchoredPosition = new Vector2(p.X, PlayField.Bottom + GameScene.LAND_HEIGHT);
        }
        deadAnimation = false;
    }
}

using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Game.Play;

/// <summary>
/// A background layer's endless drift: a tween of the local position from where it is to a target,
/// repeated from its start. The crash pauses it, a revive resumes it, a full restart starts it over.
/// </summary>
public sealed class MoveObjects : Behaviour
{
    public Vector3 _initPosition;
    public Vector3 _targetPosition;
    public float _targetDuration = 1f;
    public Ease _easeMethod = Ease.Linear;
    public int _loopCount = -1;

    protected override void Start() => MoveObject();

    public void MoveObject()
    {
        var tween = transform.TweenLocalMove(_targetPosition, _targetDuration)
            .SetSnapping(false)
            .SetEase(_easeMethod)
            .SetLoops(_loopCount, LoopType.Restart);
        if (_loopCount >= 0) tween.OnComplete(onCompleteMove);
    }

    public void onCompleteMove()
    {
        transform.localPosition = _initPosition;
        MoveObject();
    }

    public void StopAllAnimation() => transform.PauseTweens();
    public void ResumeAllAnimation() => transform.PlayTweens();
    public void RestartAllAnimation() => transform.RestartTweens();
}

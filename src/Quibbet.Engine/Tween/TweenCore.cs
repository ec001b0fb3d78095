using System.Numerics;

namespace Quibbet.Engine;

/// <summary>What a tween drives; selects how values are read from and written to its target.</summary>
internal enum TweenKind
{
    LocalPosition, AnchorPos, AnchorPosX, AnchorPosY, LocalEuler, LocalScale,
    GraphicColor, GraphicAlpha, SpriteColor, SpriteAlpha,
    Float, Vector2, Vector3, ShakeAnchorPos,
}

/// <summary>
/// The state of one tween. Pooled by <see cref="TweenManager"/>: <see cref="Id"/> changes every time the
/// object is killed, so a stale <see cref="Tween"/> handle stops reaching it. Values of every kind are
/// kept in a Vector4 (positions use xyz, colours rgba, single values x).
/// </summary>
internal sealed class TweenCore
{
    public int Id;
    public TweenManager Manager = null!;
    public TweenKind Kind;
    private object? _target;
    private EngineObject? _targetObject; // the target when it is an engine object, typed once: read every frame

    public object? Target
    {
        get => _target;
        set { _target = value; _targetObject = value as EngineObject; }
    }
    public Delegate? Getter, Setter;

    public Vector4 To, Start, End;
    public float Duration, Delay, Elapsed, DelayElapsed;
    public int Loops = 1, CompletedLoops;
    public LoopType LoopType;
    public Ease Ease = Ease.OutQuad;
    public RotateMode Rotate;
    public bool Relative, Snapping, Unscaled, Paused, Started, Finished, Killed, AutoKill = true;
    public Action? OnComplete;

    // shake state
    public float Strength;
    public int Vibrato, ShakeSegment;
    public Vector2 ShakeFrom, ShakeTo;

    public void Reset()
    {
        Target = null; Getter = null; Setter = null; OnComplete = null;
        To = Start = End = default;
        Duration = Delay = Elapsed = DelayElapsed = 0;
        Loops = 1; CompletedLoops = 0; LoopType = LoopType.Restart; Ease = Ease.OutQuad; Rotate = RotateMode.Shortest;
        Relative = Snapping = Unscaled = Paused = Started = Finished = Killed = false; AutoKill = true;
        Strength = 0; Vibrato = 0; ShakeSegment = -1; ShakeFrom = ShakeTo = default;
    }

    /// <summary>Whether the object it drives is gone (a destroyed component or scene object).</summary>
    public bool TargetDead => _targetObject is { IsDestroyed: true };

    /// <summary>Reads the start value and works out the end value (relative, shortest turn).</summary>
    public void Startup()
    {
        Started = true;
        Start = Read();
        if (Kind == TweenKind.ShakeAnchorPos) { End = Start; ShakeSegment = -1; ShakeFrom = ShakeTo = default; return; }
        if (Relative) End = Start + To;
        else if (Kind == TweenKind.LocalEuler && Rotate == RotateMode.Shortest)
            End = new Vector4(Start.X + DeltaAngle(Start.X, To.X), Start.Y + DeltaAngle(Start.Y, To.Y), Start.Z + DeltaAngle(Start.Z, To.Z), 0);
        else End = To;
    }

    /// <summary>The signed smallest turn from a to b, in -180..180 degrees.</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Progress advanced by dt: handles the delay, passes and loops. Returns true when it just finished.</summary>
    public bool Advance(float dt)
    {
        if (DelayElapsed < Delay)
        {
            DelayElapsed += dt;
            if (DelayElapsed < Delay) return false;
            dt = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }
        if (!Started) Startup();
        Elapsed += dt;
        if (Duration <= 0)
        {
            // A zero-length tween ends at once; an endless one would never yield, so it ends too.
            CompletedLoops = Loops < 0 ? 1 : Loops;
            return Finish();
        }
        while (Elapsed >= Duration)
        {
            CompletedLoops++;
            if (Loops >= 0 && CompletedLoops >= Math.Max(1, Loops)) return Finish();
            Elapsed -= Duration;
        }
        Apply(Elapsed / Duration, Forward(CompletedLoops));
        return false;
    }

    private bool Forward(int pass) => LoopType == LoopType.Restart || (pass & 1) == 0;

    private bool Finish()
    {
        Finished = true;
        ApplyFinal();
        return true;
    }

    /// <summary>Where a tween that has run all its passes rests (a yoyo with an even pass count is back at its start).</summary>
    public void ApplyFinal()
    {
        if (Kind == TweenKind.ShakeAnchorPos) { Write(Start); return; }
        int passes = Loops < 0 ? 1 : Math.Max(1, Loops);
        Apply(1f, Forward(passes - 1));
    }

    /// <summary>Puts the target back at the tween's start value.</summary>
    public void ApplyStart()
    {
        if (!Started) return;
        Write(Start);
    }

    private void Apply(float t, bool forward)
    {
        if (Kind == TweenKind.ShakeAnchorPos) { ApplyShake(t); return; }
        float e = Easing.Evaluate(Ease, forward ? t : 1 - t);
        Write(Start + (End - Start) * e);
    }

    private void ApplyShake(float t)
    {
        int segments = Math.Max(1, (int)MathF.Round(Vibrato * Duration));
        int seg = Math.Min(segments - 1, (int)(t * segments));
        if (seg != ShakeSegment)
        {
            ShakeSegment = seg;
            ShakeFrom = ShakeTo;
            if (seg == segments - 1) ShakeTo = Vector2.Zero; // settle back on the rest position
            else
            {
                float fade = 1f - (float)seg / segments;
                var rnd = Manager.Random;
                float angle = rnd.NextSingle() * MathF.PI * 2f;
                float dist = Strength * fade * (0.5f + 0.5f * rnd.NextSingle());
                ShakeTo = new Vector2(MathF.Cos(angle) * dist, MathF.Sin(angle) * dist);
            }
        }
        float local = t * segments - seg;
        var off = Vector2.Lerp(ShakeFrom, ShakeTo, local);
        Write(Start + new Vector4(off.X, off.Y, 0, 0));
    }

    private Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.LocalPosition: return new Vector4(((Transform)Target!).localPosition, 0);
            case TweenKind.AnchorPos:
            case TweenKind.ShakeAnchorPos: { var p = ((RectTransform)Target!).anchoredPosition; return new Vector4(p.X, p.Y, 0, 0); }
            case TweenKind.AnchorPosX: return new Vector4(((RectTransform)Target!).anchoredPosition.X, 0, 0, 0);
            case TweenKind.AnchorPosY: return new Vector4(((RectTransform)Target!).anchoredPosition.Y, 0, 0, 0);
            case TweenKind.LocalEuler: return new Vector4(((Transform)Target!).localEulerAngles, 0);
            case TweenKind.LocalScale: return new Vector4(((Transform)Target!).localScale, 0);
            case TweenKind.GraphicColor: return FromColor(((Graphic)Target!).color);
            case TweenKind.GraphicAlpha: return new Vector4(((Graphic)Target!).color.a, 0, 0, 0);
            case TweenKind.SpriteColor: return FromColor(((SpriteRenderer)Target!).color);
            case TweenKind.SpriteAlpha: return new Vector4(((SpriteRenderer)Target!).color.a, 0, 0, 0);
            case TweenKind.Float: return new Vector4(((Func<float>)Getter!)(), 0, 0, 0);
            case TweenKind.Vector2: { var v = ((Func<Vector2>)Getter!)(); return new Vector4(v.X, v.Y, 0, 0); }
            case TweenKind.Vector3: return new Vector4(((Func<Vector3>)Getter!)(), 0);
            default: return default;
        }
    }

    private void Write(Vector4 v)
    {
        if (Snapping && Kind is not (TweenKind.GraphicColor or TweenKind.GraphicAlpha or TweenKind.SpriteColor or TweenKind.SpriteAlpha))
            v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), v.W);
        switch (Kind)
        {
            case TweenKind.LocalPosition: ((Transform)Target!).localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchorPos:
            case TweenKind.ShakeAnchorPos: ((RectTransform)Target!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.AnchorPosX: { var rt = (RectTransform)Target!; rt.anchoredPosition = new Vector2(v.X, rt.anchoredPosition.Y); break; }
            case TweenKind.AnchorPosY: { var rt = (RectTransform)Target!; rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v.X); break; }
            case TweenKind.LocalEuler: ((Transform)Target!).localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalScale: ((Transform)Target!).localScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.GraphicColor: ((Graphic)Target!).color = ToColor(v); break;
            case TweenKind.GraphicAlpha: ((Graphic)Target!).SetAlpha(v.X); break;
            case TweenKind.SpriteColor: ((SpriteRenderer)Target!).color = ToColor(v); break;
            case TweenKind.SpriteAlpha: { var sr = (SpriteRenderer)Target!; sr.color = sr.color.WithAlpha(v.X); break; }
            case TweenKind.Float: ((Action<float>)Setter!)(v.X); break;
            case TweenKind.Vector2: ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenKind.Vector3: ((Action<Vector3>)Setter!)(new Vector3(v.X, v.Y, v.Z)); break;
        }
    }

    public static Vector4 FromColor(Color c) => new(c.r, c.g, c.b, c.a);
    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

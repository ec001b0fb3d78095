using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the children its clips
/// name. Time runs on scaled game time in the update phase (a time scale of 0 holds it) while the
/// animator is enabled; a disabled animator holds the pose it last applied. <see cref="Play(string,int,float)"/>
/// applies the pose of the given time at once, enabled or not. One layer (0).
/// </summary>
public sealed class Animator : Behaviour
{
    private struct Binding
    {
        public AnimationTrack Track;
        public Transform? Transform;
        public Graphic? Graphic;
        public SpriteRenderer? Sprite;
        public Image? Image;
    }

    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;
    private bool _posed;
    private readonly Dictionary<AnimatorState, Binding[]> _bindings = new();
    private AnimatorState? _boundState; // the state found last and its bindings: a frame plays the same one
    private Binding[] _bound = [];

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set { _controller = value; _bindings.Clear(); _boundState = null; _bound = []; _state = value?.defaultState; _time = 0; _posed = false; }
    }

    /// <summary>Multiplies the rate at which the state's time runs (1: real speed).</summary>
    public float speed { get; set; } = 1;

    /// <summary>FNV-1a hash of a state name, the number <see cref="Play(int,int,float)"/> takes.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>
    /// Switches to <paramref name="stateName"/> at <paramref name="normalizedTime"/> (a fraction of its
    /// length) and applies that pose now. Negative infinity: keep the time if that state is already
    /// playing, else start it from 0. An unknown state is reported and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        CheckLayer(layer);
        var s = _controller?.Find(stateName);
        if (s == null) { Warn($"no state \"{stateName}\""); return; }
        Play(s, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        CheckLayer(layer);
        var s = _controller?.Find(stateNameHash);
        if (s == null) { Warn($"no state with hash {stateNameHash}"); return; }
        Play(s, normalizedTime);
    }

    private void Play(AnimatorState s, float normalizedTime)
    {
        if (float.IsNegativeInfinity(normalizedTime)) { if (s != _state) _time = 0; }
        else if (!float.IsFinite(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), "normalized time must be finite or negative infinity");
        else _time = normalizedTime * s.clip.length;
        _state = s;
        ApplyPose();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        if (_state == null) return default;
        float len = _state.clip.length;
        return new AnimatorStateInfo
        {
            name = _state.name, shortNameHash = _state.nameHash, length = len,
            normalizedTime = len > 0 ? _time / len : 0, loop = _state.clip.isLooping, speed = speed,
        };
    }

    /// <summary>The clips of the current state (one: its clip).</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        CheckLayer(layer);
        return _state == null ? Array.Empty<AnimatorClipInfo>() : [new AnimatorClipInfo { clip = _state.clip, weight = 1 }];
    }

    protected override void Update()
    {
        if (_state == null) return;
        if (!_posed) { ApplyPose(); return; } // the first frame shows the state's start
        _time += sceneObject.Runtime.Time.deltaTime * speed;
        if (_time < 0) _time = 0;
        ApplyPose();
    }

    private void ApplyPose()
    {
        if (_state == null) return;
        _posed = true;
        var clip = _state.clip;
        float len = clip.length, t = _time;
        if (len > 0)
        {
            if (clip.isLooping) { t %= len; if (t < 0) t += len; }
            else t = Math.Clamp(t, 0, len);
        }
        else t = 0;
        var bindings = Bind(_state);
        for (int i = 0; i < bindings.Length; i++) Apply(ref bindings[i], t);
    }

    private static void Apply(ref Binding b, float t)
    {
        var track = b.Track;
        var tr = b.Transform;
        if (tr is null || tr.IsDestroyed) return;
        switch (track.property)
        {
            case AnimatedProperty.LocalPosition: { var v = track.Evaluate(t); tr.localPosition = new Vector3(v.X, v.Y, v.Z); break; }
            case AnimatedProperty.AnchoredPosition:
            {
                var v = track.Evaluate(t);
                if (tr is RectTransform rt) rt.anchoredPosition = new Vector2(v.X, v.Y);
                else tr.localPosition = new Vector3(v.X, v.Y, tr.localPosition.Z);
                break;
            }
            case AnimatedProperty.EulerZ: { var e = tr.localEulerAngles; tr.localEulerAngles = new Vector3(e.X, e.Y, track.Evaluate(t).X); break; }
            case AnimatedProperty.LocalScale: { var v = track.Evaluate(t); tr.localScale = new Vector3(v.X, v.Y, v.Z); break; }
            case AnimatedProperty.Color:
            {
                var v = track.Evaluate(t); var c = new Color(v.X, v.Y, v.Z, v.W);
                if (b.Graphic != null) b.Graphic.color = c;
                if (b.Sprite != null) b.Sprite.color = c;
                break;
            }
            case AnimatedProperty.Alpha:
            {
                float a = track.Evaluate(t).X;
                b.Graphic?.SetAlpha(a);
                if (b.Sprite != null) b.Sprite.color = b.Sprite.color.WithAlpha(a);
                break;
            }
            case AnimatedProperty.Sprite:
            {
                var s = track.EvaluateSprite(t);
                if (b.Sprite != null) b.Sprite.sprite = s;
                if (b.Image != null) b.Image.sprite = s;
                break;
            }
        }
    }

    /// <summary>Finds each track's object once per state; a missing one is reported once and skipped.</summary>
    private Binding[] Bind(AnimatorState s)
    {
        if (s == _boundState) return _bound;
        if (_bindings.TryGetValue(s, out var found)) { _boundState = s; return _bound = found; }
        var tracks = s.clip.tracks;
        var list = new List<Binding>(tracks.Count);
        foreach (var track in tracks)
        {
            var t = track.path.Length == 0 ? transform : transform.Find(track.path);
            if (t == null) { Warn($"clip \"{s.clip.name}\" names \"{track.path}\", which is not below it"); continue; }
            var b = new Binding { Track = track, Transform = t };
            var o = t.sceneObject;
            if (track.property is AnimatedProperty.Color or AnimatedProperty.Alpha or AnimatedProperty.Sprite)
            {
                b.Graphic = o.GetComponent<Graphic>();
                b.Sprite = o.GetComponent<SpriteRenderer>();
                b.Image = o.GetComponent<Image>();
                if (b.Graphic == null && b.Sprite == null) { Warn($"\"{track.path}\" has nothing to colour or show a sprite on"); continue; }
            }
            list.Add(b);
        }
        var arr = list.ToArray();
        _bindings[s] = arr;
        _boundState = s;
        return _bound = arr;
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0 && layer != -1) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer}: this animator has only layer 0");
    }

    private void Warn(string what) => sceneObject.Runtime.Log.Write($"warning: animator on \"{sceneObject.name}\": {what}");
}

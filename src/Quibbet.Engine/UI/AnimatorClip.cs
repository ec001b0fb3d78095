using System.Numerics;

namespace Quibbet.Engine.UI;

/// <summary>What an animation track drives on its object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>The anchored position of a rect transform (the local x and y of a plain transform).</summary>
    AnchoredPosition,
    /// <summary>The local turn about z, in degrees (x and y angles are kept).</summary>
    EulerZ,
    LocalScale,
    /// <summary>The colour of the object's Image/Text or SpriteRenderer.</summary>
    Color,
    /// <summary>Only the alpha of that colour.</summary>
    Alpha,
    /// <summary>The sprite of the object's SpriteRenderer or Image; keys switch, they do not blend.</summary>
    Sprite,
}

/// <summary>
/// Keyframes of one property of one object, found by its path below the animator's object
/// ("" for the animator's own object, "body/tail" for a grandchild). Values between keys are linear;
/// before the first key the first value holds, after the last the last one.
/// </summary>
public sealed class AnimationTrack
{
    private readonly List<float> _times = new();
    private readonly List<Vector4> _values = new();
    private readonly List<Sprite?> _sprites = new();
    private int _span = 1; // the key after the time evaluated last: frames seek near the last one
    internal AnimationClip? Clip; // the clip whose length follows this track's keys

    public string path { get; }
    public AnimatedProperty property { get; }
    public int keyCount => _times.Count;
    public float lastKeyTime => _times.Count == 0 ? 0 : _times[^1];

    internal AnimationTrack(string path, AnimatedProperty property) { this.path = path ?? ""; this.property = property; }

    public AnimationTrack Key(float time, float value) => Insert(time, new Vector4(value, 0, 0, 0), null, false);
    public AnimationTrack Key(float time, Vector2 value) => Insert(time, new Vector4(value.X, value.Y, 0, 0), null, false);
    public AnimationTrack Key(float time, Vector3 value) => Insert(time, new Vector4(value, 0), null, false);
    public AnimationTrack Key(float time, Color value) => Insert(time, new Vector4(value.r, value.g, value.b, value.a), null, false);
    public AnimationTrack Key(float time, Sprite? sprite) => Insert(time, default, sprite, true);

    private AnimationTrack Insert(float time, Vector4 value, Sprite? sprite, bool isSprite)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), $"key time {time} must be finite and not negative");
        if ((property == AnimatedProperty.Sprite) != isSprite)
            throw new ArgumentException($"a {property} track on \"{path}\" takes {(isSprite ? "value" : "sprite")} keys");
        int i = _times.BinarySearch(time);
        if (i >= 0) { _values[i] = value; _sprites[i] = sprite; return this; } // same time: replace
        i = ~i;
        _times.Insert(i, time); _values.Insert(i, value); _sprites.Insert(i, sprite);
        Clip?.KeysChanged();
        return this;
    }

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public Vector4 Evaluate(float time)
    {
        int n = _times.Count;
        if (n == 0) return default;
        if (time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int i = _span;
        // Strictly between the keys around the last time (n >= 2 here): the search would give the same span.
        if (i >= n || !(_times[i - 1] < time && time < _times[i]))
        {
            i = _times.BinarySearch(time);
            if (i >= 0) return _values[i];
            i = ~i; // first key after time
            _span = i;
        }
        float t0 = _times[i - 1], t1 = _times[i];
        return Vector4.Lerp(_values[i - 1], _values[i], (time - t0) / (t1 - t0));
    }

    /// <summary>The sprite of the last key at or before <paramref name="time"/> (the first key's before it).</summary>
    public Sprite? EvaluateSprite(float time)
    {
        int n = _times.Count;
        if (n == 0) return null;
        int i = _times.BinarySearch(time);
        if (i < 0) i = Math.Max(0, ~i - 1);
        return _sprites[i];
    }
}

/// <summary>
/// A keyframe animation: tracks on child paths, a length in seconds (by default the time of its last
/// key) and whether it loops. Clips are shared by every animator that plays them, like any asset.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private float? _length;
    private float _keysLength = -1; // the last key time over the tracks, once worked out (-1: not yet)

    public string name { get; }

    /// <summary>Looping clips start over at their end; others hold their last pose. Settable at run time.</summary>
    public bool isLooping { get; set; }

    public AnimationClip(string name, bool isLooping = false) { this.name = name; this.isLooping = isLooping; }

    /// <summary>Seconds; the last key time unless set.</summary>
    public float length
    {
        get
        {
            if (_length is { } l) return l;
            if (_keysLength >= 0) return _keysLength;
            float max = 0;
            foreach (var t in _tracks) max = MathF.Max(max, t.lastKeyTime);
            return _keysLength = max;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"clip length {value} must be finite and not negative");
            _length = value;
        }
    }

    public IReadOnlyList<AnimationTrack> tracks => _tracks;

    /// <summary>Adds a track for <paramref name="property"/> of the object at <paramref name="path"/>; add keys to what it returns.</summary>
    public AnimationTrack AddTrack(string path, AnimatedProperty property)
    {
        var t = new AnimationTrack(path, property) { Clip = this };
        _tracks.Add(t);
        KeysChanged();
        return t;
    }

    internal void KeysChanged() => _keysLength = -1;

    public override string ToString() => $"AnimationClip({name}, {length:0.###} s{(isLooping ? ", looping" : "")})";
}

namespace Quibbet.Engine.UI;

/// <summary>A named state of an animator's base layer, playing one clip.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public int nameHash { get; }
    public AnimationClip clip { get; }

    internal AnimatorState(string name, AnimationClip clip) { this.name = name; nameHash = Animator.StringToHash(name); this.clip = clip; }
}

/// <summary>The states an animator can play (one layer), shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();

    public string name { get; }
    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>The state an animator starts in: the first one added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorController(string name = "Controller") { this.name = name; }

    public AnimatorState AddState(string stateName, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (Find(stateName) != null) throw new ArgumentException($"controller \"{name}\" already has a state \"{stateName}\"");
        var s = new AnimatorState(stateName, clip);
        _states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? Find(string stateName)
    {
        foreach (var s in _states) if (s.name == stateName) return s;
        return null;
    }

    public AnimatorState? Find(int nameHash)
    {
        foreach (var s in _states) if (s.nameHash == nameHash) return s;
        return null;
    }

    /// <summary>Every clip its states play, each once.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in _states) if (!list.Contains(s.clip)) list.Add(s.clip);
            return list.ToArray();
        }
    }
}

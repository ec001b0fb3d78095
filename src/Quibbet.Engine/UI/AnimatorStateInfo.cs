namespace Quibbet.Engine.UI;

/// <summary>What an animator's layer is playing now.</summary>
public readonly struct AnimatorStateInfo
{
    public string name { get; init; }
    public int shortNameHash { get; init; }
    /// <summary>Seconds of the state's clip.</summary>
    public float length { get; init; }
    /// <summary>Time in the state as a fraction of its length: its whole part counts the loops done (a finished one-shot reads 1 or more).</summary>
    public float normalizedTime { get; init; }
    public bool loop { get; init; }
    public float speed { get; init; }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>A clip of the current state.</summary>
public readonly struct AnimatorClipInfo
{
    public AnimationClip clip { get; init; }
    public float weight { get; init; }
}

using System.Collections;

namespace Quibbet.Engine;

/// <summary>Something that completes on a later frame; a routine can yield it to wait.</summary>
public class AsyncOperation : IEnumerator
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }

    /// <summary>Called once when done (at once if it already is).</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    internal void Complete()
    {
        if (isDone) return;
        isDone = true; progress = 1;
        var c = _completed; _completed = null;
        c?.Invoke(this);
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !isDone;
    void IEnumerator.Reset() { }
}

/// <summary>A background resource load; <see cref="asset"/> is null when the resource is missing.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? asset { get; internal set; }
}

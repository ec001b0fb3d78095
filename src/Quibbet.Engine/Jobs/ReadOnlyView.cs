namespace Quibbet.Engine.Jobs;

/// <summary>
/// A read-only view of an array that a job reads from its workers: an index costs one bounds check,
/// where a <see cref="ReadOnlyMemory{T}"/> would make a span on every read.
/// </summary>
public readonly struct ReadOnlyView<T>
{
    private readonly T[] _items;

    public ReadOnlyView(T[] items) => _items = items ?? throw new ArgumentNullException(nameof(items));

    public T this[int index] => _items[index];

    public int Length => _items?.Length ?? 0;

    public static implicit operator ReadOnlyView<T>(T[] items) => new(items);
}

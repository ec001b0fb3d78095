namespace Quibbet.Engine.Platform;

/// <summary>
/// A native class the device registers with the bridge. Static calls arrive by method name; a class
/// with a shared instance answers the static "sharedInstance" through <see cref="SharedInstance"/>.
/// Calls arrive on the main thread, except the blocking ones the SDK makes from a worker so a frame
/// never waits (the patcher's text fetch and file digest), which must touch only thread-safe state.
/// Implementations throw <see cref="NativeException"/> (or any exception, which the bridge wraps) for
/// an unknown method or a wrong argument.
/// </summary>
public interface INativeClass
{
    object? CallStatic(string method, NativeArgs args);

    /// <summary>The service object returned by "sharedInstance", or null for a static-only class.</summary>
    INativeInstance? SharedInstance { get; }
}

/// <summary>The shared instance of a native class: instance calls by method name.</summary>
public interface INativeInstance
{
    object? Call(string method, NativeArgs args);
}

/// <summary>An error raised on the native side (or by the bridge for a bad call); it reaches the caller.</summary>
public sealed class NativeException : Exception
{
    public NativeException(string message) : base(message) { }
    public NativeException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>The engine's activity object, passed to native code that wants it.</summary>
public sealed class NativeActivity
{
    internal NativeActivity() { }
    public override string ToString() => "activity";
}

/// <summary>
/// The arguments of one native call, read by position with the type the method expects. The bridge
/// only lets strings (or null), 32- and 64-bit integers, booleans, string arrays (null entries allowed)
/// and the activity through.
/// </summary>
public readonly struct NativeArgs
{
    private readonly object?[] _values;
    private readonly string _method;

    public NativeArgs(string method, object?[] values) { _method = method; _values = values; }

    public int Count => _values.Length;
    public object? this[int index] => _values[index];

    public string? String(int i) => Get(i) switch { null => null, string s => s, var o => throw Wrong(i, "string", o) };
    public int Int(int i) => Get(i) is int v ? v : throw Wrong(i, "int32", _values[i]);
    public long Long(int i) => Get(i) switch { long v => v, int v => v, var o => throw Wrong(i, "int64", o) };
    public bool Bool(int i) => Get(i) is bool v ? v : throw Wrong(i, "bool", _values[i]);
    public string?[]? StringArray(int i) => Get(i) switch { null => null, string?[] a => a, var o => throw Wrong(i, "string array", o) };
    public NativeActivity? Activity(int i) => Get(i) switch { null => null, NativeActivity a => a, var o => throw Wrong(i, "activity", o) };

    /// <summary>Throws unless the call has exactly <paramref name="n"/> arguments (a native signature mismatch).</summary>
    public void Expect(int n)
    {
        if (_values.Length != n) throw new NativeException($"{_method}: wants {n} argument(s), got {_values.Length}");
    }

    private object? Get(int i)
    {
        if ((uint)i >= (uint)_values.Length) throw new NativeException($"{_method}: no argument {i} (got {_values.Length})");
        return _values[i];
    }

    private NativeException Wrong(int i, string want, object? got) =>
        new($"{_method}: argument {i} is {(got == null ? "null" : got.GetType().Name)}, not {want}");
}

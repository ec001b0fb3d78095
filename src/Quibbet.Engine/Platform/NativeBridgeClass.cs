namespace Quibbet.Engine.Platform;

/// <summary>
/// A handle on a registered native class, opened by <see cref="NativeBridge.Open"/> for one operation
/// and released by <see cref="Dispose"/> (use it in a <c>using</c>, so a call that throws releases it too).
/// </summary>
public sealed class NativeClass : IDisposable
{
    private readonly NativeBridge _bridge;
    private readonly INativeClass _impl;
    private bool _released;

    internal NativeClass(NativeBridge bridge, string name, INativeClass impl) { _bridge = bridge; Name = name; _impl = impl; }

    public string Name { get; }

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    public T CallStatic<T>(string method, params object?[] args) => NativeBridge.Convert<T>(Name, method, Invoke(method, args));

    /// <summary>The class's shared service object ("sharedInstance").</summary>
    public NativeObject SharedInstance() => CallStatic<NativeObject>("sharedInstance");

    private object? Invoke(string method, object?[] args)
    {
        if (_released) throw new ObjectDisposedException(Name, "native class handle already released");
        if (method == "sharedInstance")
        {
            var inst = _impl.SharedInstance ?? throw new NativeException($"{Name} has no shared instance");
            return new NativeObject(Name, inst);
        }
        NativeBridge.CheckArgs(Name, method, args);
        return NativeBridge.Guard(Name, method, () => _impl.CallStatic(method, new NativeArgs(method, args)));
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _bridge.Released();
    }
}

/// <summary>A native service object (a class's shared instance): instance calls by method name.</summary>
public sealed class NativeObject
{
    private readonly INativeInstance _impl;

    internal NativeObject(string className, INativeInstance impl) { ClassName = className; _impl = impl; }

    public string ClassName { get; }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => NativeBridge.Convert<T>(ClassName, method, Invoke(method, args));

    private object? Invoke(string method, object?[] args)
    {
        NativeBridge.CheckArgs(ClassName, method, args);
        return NativeBridge.Guard(ClassName, method, () => _impl.Call(method, new NativeArgs(method, args)));
    }
}

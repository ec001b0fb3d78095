using System.Reflection;

namespace Quibbet.Engine.Platform;

/// <summary>
/// The bridge to native code: classes registered by name by the device, opened one handle per
/// operation (counted, so tests can see every handle released), and messages from native code to a
/// named scene object, delivered on the main thread by method name with at most one string argument.
/// With no class registered the app has no native plugin and the SDK takes its fallbacks.
/// </summary>
public sealed class NativeBridge
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, INativeClass> _classes = new(StringComparer.Ordinal);
    private int _open;
    private long _opened;

    internal NativeBridge(Runtime runtime) { _runtime = runtime; }

    /// <summary>Whether the device registered any native class.</summary>
    public bool HasNativePlugin => _classes.Count > 0;

    /// <summary>The engine's activity object (the "activity" argument of native calls).</summary>
    public NativeActivity CurrentActivity { get; } = new();

    /// <summary>Handles opened and not yet released.</summary>
    public int OpenHandles => Volatile.Read(ref _open);

    /// <summary>Handles opened since start.</summary>
    public long HandlesOpened => Interlocked.Read(ref _opened);

    public void Register(string className, INativeClass impl)
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("a native class needs a name", nameof(className));
        _classes[className] = impl ?? throw new ArgumentNullException(nameof(impl));
    }

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>Opens a handle on a native class; a class that is not registered is a native error.</summary>
    public NativeClass Open(string className)
    {
        if (!_classes.TryGetValue(className, out var impl)) throw new NativeException($"native class \"{className}\" not found");
        Interlocked.Increment(ref _open);
        Interlocked.Increment(ref _opened);
        return new NativeClass(this, className, impl);
    }

    internal void Released() => Interlocked.Decrement(ref _open);

    /// <summary>
    /// A message from native code to the scene object <paramref name="objectName"/>: its behaviours'
    /// method <paramref name="methodName"/> is called with <paramref name="argument"/> (or with nothing,
    /// for a method without parameters) on the main thread, in the frame after the post. Any thread.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? argument = null) =>
        _runtime.MainThread.Post(() => Deliver(objectName, methodName, argument));

    private void Deliver(string objectName, string methodName, string? argument)
    {
        var target = _runtime.Scenes.FindByName(objectName, includeInactive: false);
        if (target == null)
        {
            _runtime.Log.Write($"warning: native message {methodName} for \"{objectName}\": no such active object");
            return;
        }
        bool delivered = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var (method, takesArg) = Find(b, methodName);
            if (method == null) continue;
            delivered = true;
            try { method.Invoke(b, takesArg ? new object?[] { argument ?? "" } : null); }
            catch (TargetInvocationException e) { _runtime.Log.Write($"error: {b.GetType().Name}.{methodName}({argument}): {e.InnerException ?? e}"); }
        }
        if (!delivered) _runtime.Log.Write($"warning: native message {methodName} for \"{objectName}\": no receiver");
    }

    private static (MethodInfo?, bool) Find(Behaviour receiver, string name)
    {
        var type = receiver.GetType(); // a behaviour's methods stay reflectable in a trimmed build
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var withArg = type.GetMethod(name, flags, new[] { typeof(string) });
        if (withArg != null) return (withArg, true);
        return (type.GetMethod(name, flags, Type.EmptyTypes), false);
    }

    internal static void CheckArgs(string className, string method, object?[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is null or string or int or long or bool or string?[] or NativeActivity) continue;
            throw new ArgumentException($"{className}.{method}: argument {i} of type {args[i]!.GetType().Name} cannot cross to native code");
        }
    }

    internal static object? Guard(string className, string method, Func<object?> call)
    {
        try { return call(); }
        catch (NativeException) { throw; }
        catch (Exception e) { throw new NativeException($"{className}.{method}: {e.Message}", e); }
    }

    internal static T Convert<T>(string className, string method, object? result)
    {
        if (result is T t) return t;
        if (result == null && default(T) == null && typeof(T) == typeof(string)) return default!;
        if (typeof(T) == typeof(long) && result is int i) return (T)(object)(long)i;
        throw new NativeException($"{className}.{method} returned {(result == null ? "nothing" : result.GetType().Name)}, not {typeof(T).Name}");
    }
}

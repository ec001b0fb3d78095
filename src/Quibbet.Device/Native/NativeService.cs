using Quibbet.Engine;

namespace Quibbet.Device.Native;

/// <summary>
/// A native class of the device: static and instance methods by name. A service with callbacks
/// keeps the listener object named by "setEngineListener" and posts its messages there.
/// </summary>
internal abstract class NativeService : INativeClass, INativeInstance
{
    private readonly Dictionary<string, Func<NativeArgs, object?>> _static = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<NativeArgs, object?>> _instance = new(StringComparer.Ordinal);

    protected NativeService(DesktopDevice device, bool sharedInstance)
    {
        Device = device;
        HasShared = sharedInstance;
        if (sharedInstance) Instance("setEngineListener", a => { a.Expect(1); Listener = a.String(0); return null; });
    }

    protected DesktopDevice Device { get; }
    protected Runtime Runtime => Device.Runtime;
    private bool HasShared { get; }

    /// <summary>The scene object that receives this service's callbacks (null until registered).</summary>
    public string? Listener { get; private set; }

    public INativeInstance? SharedInstance => HasShared ? this : null;

    protected void Static(string name, Func<NativeArgs, object?> body) => _static[name] = body;
    protected void Instance(string name, Func<NativeArgs, object?> body) => _instance[name] = body;

    public object? CallStatic(string method, NativeArgs args) =>
        _static.TryGetValue(method, out var m) ? m(args) : throw new NativeException($"no static method {method} on {GetType().Name}");

    public object? Call(string method, NativeArgs args) =>
        _instance.TryGetValue(method, out var m) ? m(args) : throw new NativeException($"no method {method} on {GetType().Name}");

    /// <summary>Sends a callback to the listener (any thread); without one it is logged and dropped.</summary>
    protected void Send(string message, string? argument = null)
    {
        var target = Listener;
        if (target == null)
        {
            Runtime.Log.Write($"warning: device: {message} has no listener; dropped");
            return;
        }
        Runtime.Platform.Bridge.SendMessage(target, message, argument);
    }
}

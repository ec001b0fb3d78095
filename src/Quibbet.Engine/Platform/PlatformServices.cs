namespace Quibbet.Engine;

/// <summary>The application facilities of the device the game runs on.</summary>
public sealed class PlatformServices
{
    private readonly Runtime _runtime;

    internal PlatformServices(Runtime runtime)
    {
        _runtime = runtime;
        Overlays = new OverlayLayer(runtime);
    }

    public OverlayLayer Overlays { get; }
    private NativeBridge? _bridge; public NativeBridge Bridge => _bridge ??= new NativeBridge(_runtime);
    public bool IsPaused { get; internal set; }
    public bool IsFocused { get; internal set; } = true;
    public int targetFrameRate { get; set; } = 60;

    internal void EndOfFrame() { }
    internal void Shutdown() { }
}

namespace Quibbet.Engine;

/// <summary>Runs every live tween once per frame (scaled or unscaled time).</summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    internal TweenManager(Runtime runtime) { _runtime = runtime; }

    public int Count => 0;

    internal void Update(float scaledDelta, float unscaledDelta) { }
}

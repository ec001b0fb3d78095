namespace Quibbet.Engine;

/// <summary>The drawable size in pixels; the backend sets it from the window, headless it stays at the default.</summary>
public sealed class ScreenState
{
    public int width { get; private set; } = 720;
    public int height { get; private set; } = 1280;
    public float dpi { get; set; } = 96;

    /// <summary>Bumped whenever the size changes, so layouts can react once.</summary>
    public int Version { get; private set; }

    public void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w; height = h; Version++;
    }
}

/// <summary>The screen of the current runtime.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Screen.width;
    public static int height => Runtime.Current.Screen.height;
    public static float dpi => Runtime.Current.Screen.dpi;
}

namespace Quibbet.Engine.Sdl;

/// <summary>How the window opens.</summary>
public sealed class SdlHostOptions
{
    /// <summary>Window size in points (portrait by default).</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>An SDL renderer name ("software", "opengl", ...), or "auto"/null: the GPU when OpenGL is hardware, else software.</summary>
    public string? Renderer { get; set; }
    public string Title { get; set; } = "Quibbet";
    /// <summary>The window icon; null means Img/icon.png of the game's Resources folder when it exists.</summary>
    public string? IconPath { get; set; }
    /// <summary>Open an audio device (false: silent, as without a sound card).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>The canvas size the pictures are made for (the canvases' reference): on the software
    /// renderer a smaller window keeps them at the size they are drawn.</summary>
    public float ReferenceWidth { get; set; } = 720;
    public float ReferenceHeight { get; set; } = 1280;
    /// <summary>Stop after this many frames (0: run until quit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>The size was the player's choice (--window): it is kept even where the screen is smaller.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>Where F12 puts its numbered screenshots (null: the current folder).</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>
    /// The window's opening size on a screen whose usable area (without panels and docks) is
    /// <paramref name="usableWidth"/> x <paramref name="usableHeight"/> (0: unknown): the default size
    /// shrinks into it keeping its shape; a size the player gave stays, with a line that says it is larger.
    /// </summary>
    public static (int Width, int Height, string? Line) Fit(int width, int height, bool given, int usableWidth, int usableHeight)
    {
        if (usableWidth <= 0 || usableHeight <= 0 || (width <= usableWidth && height <= usableHeight)) return (width, height, null);
        if (given) return (width, height, $"window: {width}x{height} is larger than the usable screen area {usableWidth}x{usableHeight}; kept as asked");
        double scale = Math.Min((double)usableWidth / width, (double)usableHeight / height);
        int h = Math.Max(64, (int)Math.Floor(height * scale));
        int w = Math.Max(64, (int)Math.Round(h * (double)width / height));
        if (w > usableWidth) { w = Math.Max(64, usableWidth); h = Math.Max(64, (int)Math.Floor(w * (double)height / width)); }
        return (w, h, $"window: {w}x{h}, the default {width}x{height} made to fit the usable screen area {usableWidth}x{usableHeight}");
    }

    /// <summary>Parses "WxH" (e.g. "540x960"); throws a FormatException with a readable message.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 64 && h >= 64 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"window size \"{text}\" is not WxH with both sides from 64 to 16384, e.g. 540x960");
    }
}
